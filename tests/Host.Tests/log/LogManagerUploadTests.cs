/*
 * Drives log and image uploads through a LogManager and checks what reaches the server, what is
 * deleted locally and what is logged. Most tests start an ApiServer, build a LogRig, write an
 * encrypted log file, call an upload method and then pump frames with RunUntil, because the reply
 * is handled while frames run. A log file may go only after a reply that confirms that very file;
 * after a failure it has to stay on disk. Tests set server.Fault before the upload to shape the
 * reply, and the rig's recorded messages show how a request ended.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using DiceHost.Engine.Core;
using DiceHost.Engine.Platform;
using DiceHost.Log;
using DiceHost.Servers.Api;

namespace DiceHost.Host.Tests.Log;

public sealed class LogManagerUploadTests
{
    /// <summary>
    /// Ten digits, year to hour, taken from the rig's pinned clock, so they end in 12. The same
    /// text starts the log file name, forms part of the stored keys and selects what to upload.
    /// </summary>
    private static readonly string Hour = LogRig.Noon.ToString("yyyyMMddHH", CultureInfo.InvariantCulture);

    /// <summary>
    /// Logs one line for the player and returns the path where its file is expected. The suffix _1
    /// is the first file of that hour, so this suits a rig that has written nothing yet for the
    /// player.
    /// </summary>
    private static string WriteLogFile(LogRig rig, string uid, string text)
    {
        // The player must be set before the line is logged, since the file is looked for in that
        // player's folder.
        rig.Manager.SetUid(uid);
        LogManager.Info(text);
        // Waits until the write queue is empty and no write is running, so callers can read the
        // finished file.
        rig.FlushToDisk();
        return Path.Combine(rig.PlayerFolder(uid), Hour + "_1.t7");
    }

    /// <summary>
    /// The full success path: the stored bytes arrive unchanged, then the file and both of its keys
    /// go, while a file from another day stays.
    /// </summary>
    [Fact]
    public async Task A_confirmed_upload_sends_the_stored_bytes_and_removes_the_file_and_its_keys()
    {
        await using ApiServer server = await ApiServer.StartAsync();
        using var rig = new LogRig();
        string path = WriteLogFile(rig, "u1", "to upload");
        // A file of the day before, at hour 07, does not start with the requested hour and so must
        // survive.
        string otherDay = Path.Combine(rig.PlayerFolder("u1"), LogRig.Noon.AddDays(-1).ToString("yyyyMMdd", CultureInfo.InvariantCulture) + "07_1.t7");
        File.WriteAllBytes(otherDay, [1, 2, 3]);
        // Read before the upload, because the confirmed upload deletes the file.
        byte[] stored = File.ReadAllBytes(path);

        rig.Manager.UploadLogFile("u1", Hour, server.LogUploadUri.ToString());
        // The file's disappearance is the sign that the reply was received and accepted.
        Assert.True(rig.Host.RunUntil(() => !File.Exists(path)), "the confirmed file was not removed");

        ReceivedUpload upload = Assert.Single(server.Received);
        Assert.Equal(("log", "u1", Hour + "_1.t7"), (upload.Kind, upload.Uid, upload.FileName));
        Assert.Equal(stored, upload.Content);
        // Decrypting the received bytes with the rig's key proves that the file travels in its
        // encrypted form.
        Assert.Contains("[Info]to upload", LogManager.TextDecrypt(upload.Content, LogRig.Key), StringComparison.Ordinal);
        Assert.True(File.Exists(otherDay));
        Assert.False(PlayerPrefs.HasKey("u1_" + Hour));
        // The file index follows the hour directly, without an underscore, unlike in the file
        // name: hour plus 1 here, hour plus _1 there.
        Assert.False(PlayerPrefs.HasKey("Storage_encrypt_u1_" + Hour + "1"));
        // Compared ordinally, so this text must match the manager's message letter for letter.
        Assert.Contains(rig.Messages, m => m.Message.Contains("[Info]Star uplmanaoad log, uid : u1, date : " + Hour + ", uri : " + server.LogUploadUri, StringComparison.Ordinal));
        Assert.Contains(rig.Messages, m => m.Message.Contains("[Info]Get Rsp success, Status Code: 200-OK Message: {\"msg\":\"success\"", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Uploading_a_day_sends_every_file_of_that_day()
    {
        await using ApiServer server = await ApiServer.StartAsync();
        using var rig = new LogRig();
        rig.Manager.SetUid("u1");
        // Dropping the two hour digits leaves the day, which selects files of different hours: 09
        // and 23 both match.
        string day = Hour[..8];
        // Listed in sorted order, because the received names are sorted before comparison; the
        // order of arrival is not checked.
        string[] names = { day + "09_1.t7", day + "09_2.t7", day + "23_1.t7" };
        // A single byte is no readable log, which shows that uploading does not depend on decoding
        // the file.
        foreach (string n in names) File.WriteAllBytes(Path.Combine(rig.PlayerFolder("u1"), n), [7]);

        rig.Manager.UploadLogFile("u1", day, server.LogUploadUri.ToString());
        Assert.True(rig.Host.RunUntil(() => Directory.GetFiles(rig.PlayerFolder("u1")).Length == 0));
        Assert.Equal(names, server.Received.Select(r => r.FileName).Order());
    }

    /// <summary>
    /// Rows hold a label, the status, the body and the log text to expect; a null status still ends
    /// as 200. The first row names the right file and player, so only msg speaks against it. The
    /// "not json" row contains the expected words, so a plain text search would wrongly take it for
    /// a confirmation.
    /// </summary>
    public static TheoryData<string, int?, string?, string> FailedReplies => new()
    {
        { "another msg", null, "{\"msg\":\"fail\",\"fileName\":\"{file}\",\"uid\":\"u1\"}", "[Info]Get Rsp success, Status Code: 200-OK" },
        { "members missing", null, "{\"msg\":\"success\"}", "[Info]Get Rsp success, Status Code: 200-OK" },
        { "names another file", null, "{\"msg\":\"success\",\"fileName\":\"../../victim.txt\",\"uid\":\"u1\"}", "nothing is deleted" },
        { "not json", null, "\"msg\":\"success\",\"fileName\",\"uid\" <html>", "Unreadable upload reply" },
        { "error status", 500, "oops", "[Warning]Request finished Successfully, but the server sent an error. Status Code: 500-Internal Server Error Message: oops" },
    };

    [Theory]
    [MemberData(nameof(FailedReplies))]
    public async Task A_reply_that_does_not_confirm_leaves_the_file(string name, int? status, string? body, string logged)
    {
        await using ApiServer server = await ApiServer.StartAsync();
        using var rig = new LogRig();
        string path = WriteLogFile(rig, "u1", name);
        // The player folder is Log/u1 below the data folder, so ../../victim.txt from there
        // resolves to exactly this file. If the reply's file name were followed, this file would
        // vanish.
        File.WriteAllText(Path.Combine(rig.DataDir, "victim.txt"), "outside the log folder");
        // The {file} mark is filled in here because the path is known only once the log has been
        // written.
        server.Fault = new UploadFault { StatusCode = status, Body = body?.Replace("{file}", Path.GetFileName(path)) };

        rig.Manager.UploadLogFile("u1", Hour, server.LogUploadUri.ToString());
        // Nothing on disk changes after an unconfirmed reply, so the log line is the only sign
        // that it was handled.
        Assert.True(rig.Host.RunUntil(() => rig.Messages.Any(m => m.Message.Contains(logged, StringComparison.Ordinal))), "expected log line: " + logged);
        Assert.True(File.Exists(path));
        Assert.True(File.Exists(Path.Combine(rig.DataDir, "victim.txt")));
        Assert.True(PlayerPrefs.HasKey("u1_" + Hour));
    }

    [Fact]
    public async Task A_server_that_answers_too_late_ends_as_a_processing_timeout()
    {
        await using ApiServer server = await ApiServer.StartAsync();
        // The 200 ms limit runs out long before the server's 30 s delay. These options replace the
        // rig's defaults completely, so the key has to be given again for the log to be encrypted.
        using var rig = new LogRig(options: new LogOptions { SecretKey = LogRig.Key, UploadRequestTimeout = TimeSpan.FromMilliseconds(200) });
        string path = WriteLogFile(rig, "u1", "slow");
        server.Fault = new UploadFault { Delay = TimeSpan.FromSeconds(30) };

        rig.Manager.UploadLogFile("u1", Hour, server.LogUploadUri.ToString());
        Assert.True(rig.Host.RunUntil(() => rig.Messages.Any(m => m.Message.EndsWith("[Warning]Processing the request Timed Out!", StringComparison.Ordinal))));
        Assert.True(File.Exists(path));
    }

    [Fact]
    public void A_refused_connection_ends_as_an_error_with_its_reason()
    {
        using var rig = new LogRig();
        string path = WriteLogFile(rig, "u1", "nobody listens");

        rig.Manager.UploadLogFile("u1", Hour, "http://127.0.0.1:" + ClosedPort() + "/upload/log");
        Assert.True(rig.Host.RunUntil(() => rig.Messages.Any(m => m.Message.Contains("[Warning]Request Finished with Error! ", StringComparison.Ordinal))));
        (string message, _, _) = rig.Messages.First(m => m.Message.Contains("Request Finished with Error!", StringComparison.Ordinal));
        // A line break in the message shows that a reason follows the fixed heading.
        Assert.Contains("\n", message, StringComparison.Ordinal);
        Assert.True(File.Exists(path));
    }

    /// <summary>
    /// Covers an empty address, a scheme other than http(s) and text that is no address; both
    /// upload methods must log the problem and return normally.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("ftp://127.0.0.1/upload")]
    [InlineData("not a url")]
    public void An_unusable_address_is_reported_not_thrown(string uri)
    {
        using var rig = new LogRig();
        // With a log present, the address is the only thing wrong with the request.
        WriteLogFile(rig, "u1", "x");
        rig.Manager.UploadLogFile("u1", Hour, uri);
        rig.Manager.UploadImageFile("u1", [1], "avatar", uri, "a.png", () => throw new InvalidOperationException("must not run"));
        // Two frames give a wrongly started request or callback a chance to show itself before the
        // count.
        rig.Host.RunFrames(2);
        // Two messages: one from the log upload and one from the image upload.
        Assert.Equal(2, rig.Messages.Count(m => m.Message.Contains("Not an http(s) upload address", StringComparison.Ordinal)));
    }

    [Fact]
    public void Uploading_for_a_player_without_logs_is_reported_not_thrown()
    {
        using var rig = new LogRig();
        // No frames run after this call, so the message must already be logged when it returns.
        rig.Manager.UploadLogFile("nobody", Hour, "http://127.0.0.1:1/upload/log");
        Assert.Contains(rig.Messages, m => m.Message.Contains("No log files to upload for uid : nobody", StringComparison.Ordinal));
    }

    [Fact]
    public async Task An_accepted_image_calls_its_callback_once()
    {
        await using ApiServer server = await ApiServer.StartAsync();
        using var rig = new LogRig();
        int calls = 0;
        rig.Manager.UploadImageFile("u1", [9, 8, 7], "avatar", server.ImageUploadUri.ToString(), "me.png", () => calls++);
        Assert.True(rig.Host.RunUntil(() => calls > 0));
        // Further frames would reveal a second call, since the wait above ends at the first.
        rig.Host.RunFrames(3);

        Assert.Equal(1, calls);
        ReceivedUpload upload = Assert.Single(server.Received);
        Assert.Equal(("image", "u1", "me.png", "avatar"), (upload.Kind, upload.Uid, upload.FileName, upload.DirType));
        Assert.Equal(new byte[] { 9, 8, 7 }, upload.Content);
    }

    /// <summary>
    /// A callback belongs to its own request: once the image is rejected, a later success must not
    /// trigger it.
    /// </summary>
    [Fact]
    public async Task A_rejected_image_never_calls_its_callback_even_when_a_later_upload_succeeds()
    {
        await using ApiServer server = await ApiServer.StartAsync();
        using var rig = new LogRig();
        string path = WriteLogFile(rig, "u1", "log after image");
        int calls = 0;
        server.Fault = new UploadFault { StatusCode = 503, Body = "busy" };
        rig.Manager.UploadImageFile("u1", [1], "avatar", server.ImageUploadUri.ToString(), "me.png", () => calls++);
        // Waiting for the 503 ensures that the image has met the fault before it is cleared below.
        Assert.True(rig.Host.RunUntil(() => rig.Messages.Any(m => m.Message.Contains("Status Code: 503", StringComparison.Ordinal))));

        server.Fault = null;
        rig.Manager.UploadLogFile("u1", Hour, server.LogUploadUri.ToString());
        Assert.True(rig.Host.RunUntil(() => !File.Exists(path)));
        rig.Host.RunFrames(2);
        Assert.Equal(0, calls);
    }

    [Fact]
    public async Task A_log_reply_does_not_stand_in_for_a_pending_image()
    {
        await using ApiServer server = await ApiServer.StartAsync();
        using var rig = new LogRig();
        string path = WriteLogFile(rig, "u1", "log first");
        int calls = 0;
        // The fault applies to the image path alone, so the log upload completes while the image
        // reply is still 30 s away.
        server.Fault = new UploadFault { Path = ApiServer.ImageUploadPath, Delay = TimeSpan.FromSeconds(30) };
        rig.Manager.UploadImageFile("u1", [1], "avatar", server.ImageUploadUri.ToString(), "me.png", () => calls++);
        rig.Manager.UploadLogFile("u1", Hour, server.LogUploadUri.ToString());
        Assert.True(rig.Host.RunUntil(() => !File.Exists(path)));
        rig.Host.RunFrames(2);
        Assert.Equal(0, calls);
    }

    /// <summary>
    /// The names cover plain ASCII, non-ASCII letters with spaces, and the characters ; and = that
    /// separate header parameters and so need quoting.
    /// </summary>
    [Theory]
    [InlineData("me.png")]
    [InlineData("снимок экрана 1.png")]
    [InlineData("a;b=c.png")]
    public async Task An_image_upload_passes_a_strict_form_reader_and_keeps_its_file_name(string fileName)
    {
        await using ApiServer server = await ApiServer.StartAsync();
        using var rig = new LogRig();
        int calls = 0;
        rig.Manager.UploadImageFile("u1", [4, 2], "avatar", server.ImageUploadUri.ToString(), fileName, () => calls++);
        // A warning also ends the wait, so a refused form fails at the next assertion, which
        // prints the logged messages.
        Assert.True(rig.Host.RunUntil(() => calls > 0 || rig.Messages.Any(m => m.Message.Contains("[Warning]", StringComparison.Ordinal))),
            "no reply");
        Assert.DoesNotContain(rig.Messages, m => m.Message.Contains("malformed multipart form", StringComparison.Ordinal));
        ReceivedUpload upload = Assert.Single(server.Received);
        // The name travels twice, as a form field and in the header of the file part, and both
        // must come through unchanged.
        Assert.Equal((fileName, fileName, "avatar", "u1"), (upload.FileName, upload.PartFileName, upload.DirType, upload.Uid));
        Assert.Equal(new byte[] { 4, 2 }, upload.Content);
    }

    /// <summary>
    /// Bypasses LogManager to prove that the server really is strict. MultipartFormDataContent
    /// writes simple names without quotes, which the endpoint answers with 400, so the image test
    /// above could not pass with such a form.
    /// </summary>
    [Fact]
    public async Task The_strict_endpoint_refuses_the_unquoted_names_of_the_runtimes_own_form_writer()
    {
        await using ApiServer server = await ApiServer.StartAsync();
        using var client = new HttpClient();
        using var form = new MultipartFormDataContent
        {
            { new ByteArrayContent([1]), "file", "x.t7" },
            { new StringContent("x.t7"), "fileName" },
            { new StringContent("u1"), "uid" },
        };
        using HttpResponseMessage reply = await client.PostAsync(server.LogUploadUri, form);
        Assert.Equal(HttpStatusCode.BadRequest, reply.StatusCode);
        Assert.Contains("is not a quoted string", await reply.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        Assert.Empty(server.Received);
    }

    /// <summary>
    /// Port 0 lets the system pick a free port, which can be read only after Start. Once the
    /// listener stops, connecting to that port is refused.
    /// </summary>
    private static int ClosedPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
