/*
 * Runs `ResumableDownload` end to end: a loopback content server hands out one 500-byte file while
 * a headless engine host pumps the download coroutine. InitializeAsync prepares folder, host and
 * server; a test then enters the host's loop, may seed the temporary file or set a server fault,
 * and calls Run. Results are judged by the files left on disk, the requests the server recorded
 * and the values the callbacks received. The temporary file carries progress from one attempt to
 * the next, so its length decides which byte is asked for.
 */
using DiceHost.Content;
using DiceHost.Engine.Core;
using DiceHost.Engine.Hosting;
using DiceHost.Engine.Platform;
using DiceHost.Servers.Content;

namespace DiceHost.Host.Tests.Content;

/// <summary>Resumable transfers against the real content server on loopback.</summary>
public sealed class ResumableDownloadTests : IAsyncLifetime
{
    /// <summary>
    /// The cast wraps, so values step by 7 modulo 256 and repeat only after 256 bytes. Body[0] is 3
    /// while Body[300] is 55 (2103 modulo 256), so a chunk written at a wrong offset breaks the
    /// comparison.
    /// </summary>
    private static readonly byte[] Body = Enumerable.Range(0, 500).Select(i => (byte)(i * 7 + 3)).ToArray();

    private readonly string _root = Path.Combine(Path.GetTempPath(), "dh-range-" + Guid.NewGuid().ToString("N"));
    private HeadlessHost _host = null!;
    private ContentServer _server = null!;

    private string Served => Path.Combine(_root, "server");
    private string Temp => Path.Combine(_root, "temp", "cfg.bytes");
    private string Save => Path.Combine(_root, "save", "cfg.bytes");
    /// <summary>
    /// Reads the server's base address, so it can be used only after InitializeAsync has started
    /// the server.
    /// </summary>
    private string Url => new Uri(_server.BaseUri, "Config/cfg.bytes").ToString();

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Path.Combine(Served, "Config"));
        File.WriteAllBytes(Path.Combine(Served, "Config", "cfg.bytes"), Body);
        _host = new HeadlessHost(new EngineOptions { DataDir = Path.Combine(_root, "data") });
        _server = await ContentServer.StartAsync(Served);
    }

    /// <summary>
    /// The server stops before the host goes away, and the folder is deleted last. An IOException
    /// from the delete is swallowed, so a file still held open leaves litter in the temp folder but
    /// does not fail the test.
    /// </summary>
    public async Task DisposeAsync()
    {
        _host.Loop.Enter();
        await _server.DisposeAsync();
        _host.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>
    /// Makes one attempt with a fresh download object over the same paths; calling it twice in a
    /// test therefore resumes from whatever the first call left in Temp. Succeeded stays null while
    /// the transfer runs, which is what the pumping waits on. One more frame runs before the lists
    /// are handed back.
    /// </summary>
    private (ResumableDownload d, List<ulong> sizes, List<bool> completes) Run()
    {
        var d = new ResumableDownload(Url, Temp, Save);
        var sizes = new List<ulong>();
        var completes = new List<bool>();
        new GameObject("Runner").AddComponent<DiceHost.Media.CoroutineBehaviour>().StartCoroutine(d.DownloadPatchSupportResume(sizes.Add, completes.Add));
        Assert.True(_host.RunUntil(() => d.Succeeded is not null), "the transfer did not end");
        _host.RunFrame();
        return (d, sizes, completes);
    }

    /// <summary>
    /// Stands in for an earlier, interrupted attempt. The folder has to be created first, because
    /// nothing in the set-up makes it.
    /// </summary>
    private void SeedTemp(byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Temp)!);
        File.WriteAllBytes(Temp, bytes);
    }

    /// <summary>
    /// Offsets count from zero, so 300 bytes on disk mean that byte 300 is the first one missing.
    /// Only 200 bytes travel, yet the last reported size is 500: the sizes include what was already
    /// there.
    /// </summary>
    [Fact]
    public void A_partial_temporary_file_is_continued_from_its_length()
    {
        _host.Loop.Enter();
        SeedTemp(Body[..300]);
        var (d, sizes, completes) = Run();
        Assert.True(d.Succeeded);
        Assert.Equal("bytes=300-", Assert.Single(_server.Served).Range);
        Assert.Equal(206, _server.Served[0].StatusCode);
        Assert.Equal(Body, File.ReadAllBytes(Save));
        Assert.False(File.Exists(Temp));
        Assert.Equal(500UL, sizes[^1]);
        Assert.Equal([true], completes);
    }

    [Fact]
    public void Without_a_temporary_file_the_whole_file_is_asked_for()
    {
        _host.Loop.Enter();
        var (d, _, _) = Run();
        Assert.True(d.Succeeded);
        Assert.Equal("bytes=0-", Assert.Single(_server.Served).Range);
        Assert.Equal(Body, File.ReadAllBytes(Save));
    }

    /// <summary>
    /// `Times = 1` spends the fault on the first request, so the second Run meets a healthy server.
    /// A failed attempt does not call the completion callback at all, rather than calling it with
    /// false; that is why the list is empty.
    /// </summary>
    [Fact]
    public void A_cut_transfer_keeps_its_bytes_and_the_next_attempt_asks_only_for_the_rest()
    {
        _host.Loop.Enter();
        _server.Fault = new ContentFault { CutAfterBytes = 120, Times = 1 };
        var (first, _, completes) = Run();
        Assert.False(first.Succeeded);
        Assert.Empty(completes);
        Assert.False(File.Exists(Save));
        Assert.Equal(Body[..120], File.ReadAllBytes(Temp));

        var (second, _, _) = Run();
        Assert.True(second.Succeeded);
        Assert.Equal(["bytes=0-", "bytes=120-"], _server.Served.Select(s => s.Range));
        Assert.Equal(Body, File.ReadAllBytes(Save));
    }

    /// <summary>
    /// With 500 bytes on disk the request starts at offset 500, one past the last byte (499), which
    /// no range can satisfy. The 416 here means that nothing is left to fetch, so the temporary
    /// file becomes the saved one.
    /// </summary>
    [Fact]
    public void A_complete_temporary_file_answered_with_416_is_saved_and_counts_as_success()
    {
        _host.Loop.Enter();
        SeedTemp(Body);
        var (d, _, completes) = Run();
        Assert.True(d.Succeeded);
        Assert.Equal(416, d.ResponseCode);
        Assert.Equal(Body, File.ReadAllBytes(Save));
        Assert.False(File.Exists(Temp));
        Assert.Equal([true], completes);
    }

    /// <summary>
    /// 503 local bytes against 500 on the server cannot be a prefix of the file. Dropping them
    /// matters for the second Run: with no temporary file left it starts from nothing and succeeds,
    /// instead of failing the same way again.
    /// </summary>
    [Fact]
    public void A_temporary_file_longer_than_the_servers_is_dropped_and_the_transfer_fails()
    {
        _host.Loop.Enter();
        SeedTemp([.. Body, 1, 2, 3]);
        var (d, _, _) = Run();
        Assert.False(d.Succeeded);
        Assert.False(File.Exists(Temp));
        Assert.False(File.Exists(Save));
        Assert.True(Run().d.Succeeded);
        Assert.Equal(Body, File.ReadAllBytes(Save));
    }

    /// <summary>
    /// Appending the 200 answer to the seeded bytes would give 300 + 500 = 800 bytes, so equality
    /// with Body proves that the old content was replaced.
    /// </summary>
    [Fact]
    public void A_whole_body_sent_to_a_range_request_starts_the_file_over()
    {
        _host.Loop.Enter();
        SeedTemp(Body[..300]);
        _server.Fault = new ContentFault { IgnoreRange = true };
        var (d, _, _) = Run();
        Assert.True(d.Succeeded);
        Assert.Equal(200, Assert.Single(_server.Served).StatusCode);
        Assert.Equal(Body, File.ReadAllBytes(Save));
    }

    /// <summary>
    /// The body of an error answer must not be mistaken for file content: the 50 seeded bytes stay
    /// exactly as they were and can still be resumed.
    /// </summary>
    [Theory]
    [InlineData(404)]
    [InlineData(500)]
    [InlineData(400)]
    public void An_error_status_fails_and_writes_nothing_into_the_temporary_file(int status)
    {
        _host.Loop.Enter();
        SeedTemp(Body[..50]);
        _server.Fault = new ContentFault { StatusCode = status };
        var (d, _, completes) = Run();
        Assert.False(d.Succeeded);
        Assert.Equal(status, d.ResponseCode);
        Assert.Empty(completes);
        Assert.Equal(Body[..50], File.ReadAllBytes(Temp));
        Assert.False(File.Exists(Save));
    }

    [Fact]
    public void A_reset_connection_fails_and_keeps_the_temporary_file()
    {
        _host.Loop.Enter();
        SeedTemp(Body[..50]);
        _server.Fault = new ContentFault { ResetConnection = true };
        var (d, _, _) = Run();
        Assert.False(d.Succeeded);
        Assert.Equal(Body[..50], File.ReadAllBytes(Temp));
    }

    /// <summary>
    /// 500 bytes in pieces of 100 make five pieces, but several may arrive within one frame, so
    /// only two updates are demanded. Comparing with the sorted list allows equal neighbours and
    /// rejects a size that shrinks.
    /// </summary>
    [Fact]
    public void A_slow_trickle_reports_growing_sizes_and_completes()
    {
        _host.Loop.Enter();
        _server.Fault = new ContentFault { TrickleBytes = 100, TrickleDelay = TimeSpan.FromMilliseconds(30) };
        var (d, sizes, _) = Run();
        Assert.True(d.Succeeded);
        Assert.True(sizes.Count >= 2, "expected several size updates, got " + sizes.Count);
        Assert.Equal(sizes.Order(), sizes);
        Assert.Equal(500UL, sizes[^1]);
    }

    /// <summary>
    /// The seed is filler instead of a true prefix of Body. With a true prefix, keeping the old 300
    /// bytes and adding the last 200 would also give the right file and hide the mistake.
    /// </summary>
    [Fact]
    public void A_206_from_byte_0_to_a_range_request_starts_the_file_over_with_it()
    {
        _host.Loop.Enter();
        SeedTemp(Enumerable.Repeat((byte)0xEE, 300).ToArray());
        _server.Fault = new ContentFault { RangeStart = 0 };
        var (d, _, completes) = Run();
        Assert.True(d.Succeeded);
        Assert.Equal(("bytes=300-", 206), (_server.Served[0].Range, _server.Served[0].StatusCode));
        Assert.Equal(Body, File.ReadAllBytes(Save));
        Assert.Equal([true], completes);
    }

    /// <summary>
    /// 250 would overlap the 300 local bytes by 50, and 310 would leave a gap of 10. Either way the
    /// answer cannot be joined to the file, although its status is an ordinary 206.
    /// </summary>
    [Theory]
    [InlineData(250L)]
    [InlineData(310L)]
    public void A_206_that_starts_elsewhere_than_the_local_length_is_not_appended_and_the_next_attempt_starts_over(long start)
    {
        _host.Loop.Enter();
        SeedTemp(Body[..300]);
        _server.Fault = new ContentFault { RangeStart = start, Times = 1 };
        var (first, _, completes) = Run();
        Assert.False(first.Succeeded);
        Assert.Empty(completes);
        Assert.False(File.Exists(Save));
        // Nothing of the misplaced body entered the file: it is empty, so the next attempt asks from 0.
        Assert.Empty(File.ReadAllBytes(Temp));

        var (second, _, _) = Run();
        Assert.True(second.Succeeded);
        Assert.Equal(["bytes=300-", "bytes=0-"], _server.Served.Select(s => s.Range));
        Assert.Equal(Body, File.ReadAllBytes(Save));
    }

    /// <summary>
    /// Columns are header, expected start and expected total, where null means not readable. The
    /// start needs the "bytes" unit and a first position, but the total is read separately: "items
    /// 1-2/3" has no start and still gives 3. A start of 0 must stay distinct from null.
    /// </summary>
    public static TheoryData<string, long?, long?> ContentRanges => new()
    {
        { "bytes 300-499/500", 300, 500 },
        { "bytes */500", null, 500 },
        { "bytes 0-0/1", 0, 1 },
        { "items 1-2/3", null, 3 },
        { "garbage", null, null },
    };

    [Theory]
    [MemberData(nameof(ContentRanges))]
    public void Content_range_headers_are_read(string header, long? start, long? total)
    {
        _host.Loop.Enter();
        Assert.Equal(start, Engine.Net.DownloadHandlerRange.ContentRangeStart(header));
        Assert.Equal(total, Engine.Net.DownloadHandlerRange.ContentRangeTotal(header));
    }
}
