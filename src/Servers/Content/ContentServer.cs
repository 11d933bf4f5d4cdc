/*
 * Serves a folder's files over loopback HTTP and can spoil its replies on demand. StartAsync
 * builds the app, maps all GET paths to HandleAsync and publishes the bound address. HandleAsync
 * takes the current fault, resolves the path, answers conditional and range requests, then streams
 * the bytes, with the fault able to step in at each stage. Requests run concurrently, so the fault
 * with its use count and the request log each have their own lock.
 */
using System.Globalization;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace DiceHost.Servers.Content;

/// <summary>
/// Serves the files of one folder (a content version as the Bundler writes it) over GET: single
/// ranges "bytes=N-" and "bytes=N-M" answer 206 with "Content-Range", a range past the end 416 with
/// "bytes */length", and "ETag" with "If-None-Match" answers 304. Every path segment must be a plain
/// file name, so nothing outside the folder is reachable. <see cref="Fault"/> injects failures per test.
/// </summary>
public sealed class ContentServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly string _root;
    /// <summary>
    /// Guarded by locking the list itself, since handlers on different threads append to it.
    /// </summary>
    private readonly List<ServedRequest> _served = new();
    /// <summary>
    /// Guards the fault and its use count together, so two simultaneous requests can't both claim
    /// the last use.
    /// </summary>
    private readonly object _faultLock = new();
    private ContentFault? _fault;
    private int _faultUses;

    private ContentServer(WebApplication app, string root)
    {
        _app = app;
        _root = root;
    }

    /// <summary>The root address, for example "http://127.0.0.1:40123/".</summary>
    public Uri BaseUri { get; private set; } = new("http://127.0.0.1/");

    public string RootFolder => _root;

    /// <summary>The fault applied to the next matching replies (all of them, or <see cref="ContentFault.Times"/>).</summary>
    public ContentFault? Fault
    {
        get { lock (_faultLock) return _fault; }
        set
        {
            lock (_faultLock)
            {
                _fault = value;
                // Setting a fault restarts the count, so assigning the same record again gives it
                // its full number of uses.
                _faultUses = 0;
            }
        }
    }

    public IReadOnlyList<ServedRequest> Served
    {
        // Hands out a copy, so a caller can enumerate it while requests keep arriving.
        get { lock (_served) return _served.ToArray(); }
    }

    public static async Task<ContentServer> StartAsync(string rootFolder, ServerOptions? options = null)
    {
        options ??= new ServerOptions();
        // Made absolute here because ResolvePath compares full paths against it as text.
        string root = Path.GetFullPath(rootFolder);
        WebApplication app = LoopbackWebApp.Create(options);
        var server = new ContentServer(app, root);
        app.MapGet("/{**path}", (HttpContext c) => server.HandleAsync(c));
        // The address is known only once the app has started, so BaseUri keeps its placeholder
        // until then.
        server.BaseUri = await LoopbackWebApp.StartAsync(app).ConfigureAwait(false);
        return server;
    }

    /// <summary>The file a request path names inside the folder, or null when the path is not one of its files.</summary>
    public string? ResolvePath(string requestPath)
    {
        // Empty segments are dropped: "/a//b" names the same file as "/a/b", while "/" leaves none
        // and yields null.
        string[] segments = requestPath.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (segments.Length == 0 || !segments.All(IsPlainName)) return null;
        string full = Path.GetFullPath(Path.Combine([_root, .. segments]));
        // The prefix ends in exactly one separator, so with root "/data" a path such as "/data2/x"
        // does not match.
        string prefix = _root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        return full.StartsWith(prefix, StringComparison.Ordinal) && File.Exists(full) ? full : null;
    }

    /// <summary>
    /// Slash, backslash and colon are refused explicitly because the platform's invalid characters
    /// differ; on Linux the set lacks backslash and colon.
    /// </summary>
    private static bool IsPlainName(string name) =>
        name.Length <= 255 && name != "." && name != ".." && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0 &&
        name.IndexOfAny(['/', '\\', ':']) < 0;

    /// <summary>
    /// Claims one use of the fault for this path, compared exactly and case-sensitively. With Times
    /// = 2 the first two matching requests get it and the third gets null; requests for other paths
    /// do not count.
    /// </summary>
    private ContentFault? TakeFault(string path)
    {
        lock (_faultLock)
        {
            if (_fault is not { } f || (f.Path is { } only && only != path)) return null;
            if (f.Times is int times && _faultUses >= times) return null;
            _faultUses++;
            return f;
        }
    }

    private async Task HandleAsync(HttpContext context)
    {
        HttpRequest request = context.Request;
        HttpResponse response = context.Response;
        string path = request.Path.Value ?? "/";
        string range = request.Headers.Range.ToString();
        CancellationToken aborted = context.RequestAborted;
        // Claimed before the file is looked up, so a matching request uses up one count even if it
        // ends in 404 or 304.
        ContentFault? fault = TakeFault(path);
        try
        {
            if (fault is not null && fault.Delay > TimeSpan.Zero) await Task.Delay(fault.Delay, aborted).ConfigureAwait(false);
            if (fault?.ResetConnection == true)
            {
                // A status of 0 in the log marks a request that got no reply.
                Record(path, range, 0);
                context.Abort();
                return;
            }
            if (fault?.StatusCode is int status)
            {
                Record(path, range, status);
                response.StatusCode = status;
                return;
            }
            if (ResolvePath(path) is not { } file)
            {
                Record(path, range, 404);
                response.StatusCode = 404;
                return;
            }

            // The file is streamed, never held whole: a large version must not fill the memory of the process it is embedded in.
            await using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 64 * 1024, useAsync: true);
            long length = stream.Length;
            // Hashing reads the stream to its end, which is why the body needs the seek further
            // down. The tag depends on content alone, so it stays the same when an identical file
            // is written again.
            string etag = "\"" + Convert.ToHexStringLower(await MD5.HashDataAsync(stream, aborted).ConfigureAwait(false)) + "\"";
            response.Headers.ETag = etag;
            response.Headers.AcceptRanges = "bytes";
            string ifNoneMatch = request.Headers.IfNoneMatch.ToString();
            // The header may list several tags or "*"; one match is enough, and this check comes
            // before any range is considered.
            if (ifNoneMatch.Length > 0 && (ifNoneMatch.Trim() == "*" || ifNoneMatch.Split(',').Any(t => t.Trim() == etag)))
            {
                Record(path, range, 304);
                response.StatusCode = 304;
                return;
            }

            // Both bounds are inclusive. An empty file gives end = -1, hence a count of 0 and no
            // body.
            long start = 0, end = length - 1;
            int code = 200;
            // A header that ParseRange turns down gives null, and the whole file goes out with
            // 200. Otherwise a RangeStart fault replaces the first byte, clamped to the requested
            // end: "bytes=100-199" with RangeStart 150 is answered as 150-199.
            if (fault?.IgnoreRange != true && ParseRange(range, length) is var (from, to, satisfiable))
            {
                if (!satisfiable)
                {
                    Record(path, range, 416);
                    response.StatusCode = 416;
                    response.Headers.ContentRange = "bytes */" + length.ToString(CultureInfo.InvariantCulture);
                    return;
                }
                (start, end, code) = (fault?.RangeStart is long shifted ? Math.Clamp(shifted, 0, to) : from, to, 206);
                response.Headers.ContentRange = $"bytes {start}-{end}/{length}";
            }
            // Logged before the body is sent, so a transfer that is cut or abandoned still appears
            // with its status.
            Record(path, range, code);
            response.StatusCode = code;
            response.ContentType = "application/octet-stream";
            long count = end - start + 1;
            response.ContentLength = count;
            // The length header above keeps the full count; only the bytes really sent shrink,
            // which is how the client can tell the body was cut.
            long send = fault?.CutAfterBytes is long cut ? Math.Min(cut, count) : count;
            bool trickle = fault?.TrickleBytes is > 0;
            // While trickling, the buffer size is the piece size, so each read yields at most one
            // piece.
            byte[] buffer = new byte[trickle ? fault!.TrickleBytes!.Value : 64 * 1024];
            stream.Seek(start, SeekOrigin.Begin);
            for (long at = 0; at < send;)
            {
                int n = await stream.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, send - at)), aborted).ConfigureAwait(false);
                // Guards against looping forever if the file ends sooner than its measured length.
                if (n == 0) break;
                if (fault?.CorruptBytes == true)
                    for (int i = 0; i < n; i++) buffer[i] ^= 0xFF;
                await response.Body.WriteAsync(buffer.AsMemory(0, n), aborted).ConfigureAwait(false);
                at += n;
                if (trickle)
                {
                    // Flushed per piece, otherwise the pieces could gather in the response buffer
                    // and arrive together.
                    await response.Body.FlushAsync(aborted).ConfigureAwait(false);
                    if (at < send) await Task.Delay(fault!.TrickleDelay, aborted).ConfigureAwait(false);
                }
            }
            await response.Body.FlushAsync(aborted).ConfigureAwait(false);
            if (send < count)
            {
                // Aborting at once could discard bytes the client has not read yet, so the
                // connection lingers first.
                await Task.Delay(fault!.CutLinger, aborted).ConfigureAwait(false);
                context.Abort();
            }
        }
        catch (OperationCanceledException)
        {
            // The client went away.
        }
    }

    /// <summary>A single "bytes=N-" or "bytes=N-M" range: its bounds and whether it overlaps the file; null when there is none to honour.</summary>
    public static (long start, long end, bool satisfiable)? ParseRange(string header, long length)
    {
        // Several ranges in one header are not supported and count as no range.
        if (!header.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase) || header.Contains(',')) return null;
        string spec = header[6..].Trim();
        int dash = spec.IndexOf('-');
        // The dash must follow a number, so the suffix form "bytes=-500" returns null.
        // NumberStyles.None admits digits only, without signs or spaces.
        if (dash <= 0 || !long.TryParse(spec[..dash], NumberStyles.None, CultureInfo.InvariantCulture, out long start)) return null;
        long end = length - 1;
        string last = spec[(dash + 1)..];
        if (last.Length > 0)
        {
            if (!long.TryParse(last, NumberStyles.None, CultureInfo.InvariantCulture, out end) || end < start) return null;
            // An end past the file is cut back: "bytes=0-99" on 50 bytes becomes 0-49.
            end = Math.Min(end, length - 1);
        }
        // A start equal to the length is already out of range, so "bytes=50-" on 50 bytes leads to
        // 416, as does any start on an empty file.
        return start >= length ? (start, end, false) : (start, end, true);
    }

    private void Record(string path, string range, int status)
    {
        lock (_served) _served.Add(new ServedRequest(path, range, status));
    }

    public ValueTask DisposeAsync() => LoopbackWebApp.StopAsync(_app);
}
