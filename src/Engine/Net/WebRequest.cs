/*
 * Carries one request from SendWebRequest to FinishOnMain. TransferAsync runs on a worker, where
 * ReadFile or FetchAsync feeds the body to the download handler, and then calls the handler's
 * CompleteContent or OnFailed. FinishOnMain is queued to the loop's dispatcher, lets the handler
 * build its objects and publishes result and error before finishing the operation. A bundle
 * already in the cache skips the worker and goes straight to FinishOnMain. Abort, Dispose and the
 * timeout all stop a transfer through the same cancellation source.
 */
using System.Net.Http.Headers;
using DiceHost.Engine.Core;
using DiceHost.Engine.Loop;

namespace DiceHost.Engine.Net;

/// <summary>
/// One HTTP or file request. URLs: "http://" and "https://" go over the network; "file://" URLs
/// and plain paths (the packaged folder) are read from disk. The transfer runs off the main
/// thread; the result (and any engine object a handler builds) is ready on the main thread when
/// <see cref="isDone"/> turns true.
/// </summary>
public sealed class WebRequest : IDisposable
{
    /// <summary>
    /// One client is shared so that connections are pooled. Its own time limit is off because each
    /// request applies its timeout through _cts; the client's default limit would cut in on a
    /// longer timeout or on 0. Handlers receive decompressed bytes.
    /// </summary>
    private static readonly HttpClient s_http = new(new SocketsHttpHandler
    {
        AutomaticDecompression = System.Net.DecompressionMethods.All,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    })
    { Timeout = Timeout.InfiniteTimeSpan };

    private readonly Dictionary<string, string> _requestHeaders = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, string> _responseHeaders = new(StringComparer.OrdinalIgnoreCase);
    private readonly CancellationTokenSource _cts = new();
    private WebRequestAsyncOperation? _operation;
    /// <summary>
    /// -1 means the length is unknown, as when the server sends no Content-Length; downloadProgress
    /// then stays 0 until the request is done.
    /// </summary>
    private long _expected = -1;
    /// <summary>
    /// Written by the worker and read from other threads, hence the Interlocked access.
    /// </summary>
    private long _received;
    private bool _disposed;
    /// <summary>
    /// Tells an abort from a timeout, since both reach the transfer as the same cancellation.
    /// </summary>
    private volatile bool _abortRequested;

    public WebRequest(string url, string method = "GET", DownloadHandler? downloadHandler = null)
    {
        this.url = url;
        this.method = method;
        this.downloadHandler = downloadHandler;
    }

    public string url { get; set; }
    public string method { get; set; }
    public DownloadHandler? downloadHandler { get; set; }
    public byte[]? uploadData { get; set; }
    public string? uploadContentType { get; set; }
    /// <summary>Seconds before the request fails with a timeout; 0 for none.</summary>
    public int timeout { get; set; }
    public WebRequestResult result { get; private set; } = WebRequestResult.InProgress;
    public string? error { get; private set; }
    public long responseCode { get; private set; }
    public bool isDone => _operation?.isDone ?? false;
    public ulong downloadedBytes => (ulong)Interlocked.Read(ref _received);
    /// <summary>
    /// Reads 1 for any finished request, failed ones included. While running, 250 of 1000 expected
    /// bytes give 0.25.
    /// </summary>
    public float downloadProgress => isDone ? 1f : _expected > 0 ? (float)Interlocked.Read(ref _received) / _expected : 0f;

    public static WebRequest Get(string url) => new(url, "GET", new DownloadHandlerBuffer());

    /// <summary>
    /// The body is sent as given, in UTF-8; with the default content type the caller must already
    /// have form-encoded it.
    /// </summary>
    public static WebRequest Post(string url, string body, string contentType = "application/x-www-form-urlencoded") =>
        new(url, "POST", new DownloadHandlerBuffer()) { uploadData = System.Text.Encoding.UTF8.GetBytes(body), uploadContentType = contentType };

    public static WebRequest GetTexture(string url) => new(url, "GET", new DownloadHandlerTexture());

    /// <summary>
    /// The null hash keeps the bundle cache out of it, and lets ReadFile have a local bundle opened
    /// in place.
    /// </summary>
    public static WebRequest GetAssetBundle(string url) => new(url, "GET", new DownloadHandlerAssetBundle(url, null, 0));

    /// <summary>A bundle fetch served by the bundle cache under <paramref name="hash128"/>; CRC 0 skips the checksum.</summary>
    public static WebRequest GetAssetBundle(string url, string hash128, uint crc) =>
        new(url, "GET", new DownloadHandlerAssetBundle(url, hash128, crc));

    public void SetRequestHeader(string name, string value) => _requestHeaders[name] = value;

    public string? GetResponseHeader(string name)
    {
        lock (_responseHeaders) return _responseHeaders.GetValueOrDefault(name);
    }

    /// <summary>The local file a URL names, or null when it is a network URL.</summary>
    public static string? LocalPathOf(string url)
    {
        if (url.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
            return Uri.TryCreate(url, UriKind.Absolute, out Uri? u) ? u.LocalPath : url[7..];
        if (url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase)) return null;
        // Any other scheme also yields null and so goes to FetchAsync; text without "://" is taken
        // as a path.
        return url.Contains("://", StringComparison.Ordinal) ? null : url;
    }

    public WebRequestAsyncOperation SendWebRequest()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_operation is not null) throw new InvalidOperationException("A request can be sent only once.");
        _operation = new WebRequestAsyncOperation(this);
        // Taken on the calling thread and handed to the worker, which needs it to post the result
        // back.
        EngineLoop loop = EngineLoop.Current;
        // Nothing is transferred for a cached bundle, so neither ReceiveData nor CompleteContent
        // runs; OnMainThreadComplete opens the cached file. The code is set to 200 so that callers
        // see an ordinary success.
        if (downloadHandler is DownloadHandlerAssetBundle ab && ab.TryServeFromCache())
        {
            responseCode = 200;
            loop.Dispatcher.Enqueue(() => FinishOnMain(WebRequestResult.Success, null));
            return _operation;
        }
        // The limit runs from here over the whole transfer, body included, not just the
        // connection.
        if (timeout > 0) _cts.CancelAfter(TimeSpan.FromSeconds(timeout));
        _ = Task.Run(() => TransferAsync(loop));
        return _operation;
    }

    public void Abort()
    {
        if (isDone) return;
        // Set before Cancel, so the worker already sees it when the cancellation is caught.
        _abortRequested = true;
        _cts.Cancel();
    }

    private async Task TransferAsync(EngineLoop loop)
    {
        WebRequestResult outcome;
        string? err = null;
        try
        {
            string? local = LocalPathOf(url);
            outcome = local is not null ? ReadFile(local, out err) : await FetchAsync().ConfigureAwait(false);
            // ReadFile sets its own message, while an HTTP error status gets one here: a 404
            // becomes "HTTP/1.1 404".
            if (outcome == WebRequestResult.ProtocolError) err ??= $"HTTP/1.1 {responseCode}";
            if (outcome == WebRequestResult.Success)
            {
                downloadHandler?.CompleteContent();
                // A handler can reject a body that arrived whole, for example a bundle whose index
                // cannot be read; the request then counts as failed and OnFailed runs as well.
                if (downloadHandler?.error is { } handlerError) (outcome, err) = (WebRequestResult.DataProcessingError, handlerError);
            }
        }
        catch (OperationCanceledException)
        {
            (outcome, err) = (WebRequestResult.ConnectionError, _abortRequested || _disposed ? "Request aborted" : "Request timeout");
        }
        catch (HttpRequestException e)
        {
            (outcome, err) = (WebRequestResult.ConnectionError, e.Message);
        }
        catch (IOException e)
        {
            (outcome, err) = (WebRequestResult.DataProcessingError, e.Message);
        }
        catch (UnauthorizedAccessException e)
        {
            (outcome, err) = (WebRequestResult.ConnectionError, e.Message);
        }
        catch (Exception e)
        {
            // Anything else (a handler that cannot take the content, say) still ends the request,
            // or whoever waits on it would wait for ever.
            (outcome, err) = (WebRequestResult.DataProcessingError, e.GetType().Name + ": " + e.Message);
        }
        // Runs on the worker before the result is queued, so a file handler has closed or deleted
        // its file by the time the request reports done.
        if (outcome != WebRequestResult.Success) downloadHandler?.OnFailed();
        loop.Dispatcher.Enqueue(() => FinishOnMain(outcome, err));
    }

    private WebRequestResult ReadFile(string path, out string? err)
    {
        err = null;
        if (!File.Exists(path))
        {
            responseCode = 0;
            err = "Cannot connect to destination host: " + path;
            return WebRequestResult.ConnectionError;
        }
        responseCode = 200;
        // Reporting success without reading leaves the handler's buffer empty;
        // OnMainThreadComplete loads from localFile instead. A bundle with a hash takes the normal
        // path below, because its bytes must be stored in the cache.
        if (downloadHandler is DownloadHandlerAssetBundle ab && ab.hash is null)
        {
            // Plain local bundle loads open the file itself and read only its index.
            ab.localFile = path;
            Interlocked.Exchange(ref _received, new FileInfo(path).Length);
            return WebRequestResult.Success;
        }
        using FileStream fs = File.OpenRead(path);
        _expected = fs.Length;
        downloadHandler?.ReceiveContentLength(_expected);
        byte[] buffer = new byte[downloadHandler?.receiveBufferSize ?? 81920];
        int n;
        while ((n = fs.Read(buffer)) > 0)
        {
            // The synchronous read takes no token, so cancellation is checked once per block.
            _cts.Token.ThrowIfCancellationRequested();
            Interlocked.Add(ref _received, n);
            if (downloadHandler is not null && !downloadHandler.ReceiveData(buffer.AsSpan(0, n)))
            {
                err = "Download aborted by the handler";
                return WebRequestResult.DataProcessingError;
            }
        }
        return WebRequestResult.Success;
    }

    private async Task<WebRequestResult> FetchAsync()
    {
        using var message = new HttpRequestMessage(new HttpMethod(method), url);
        if (uploadData is not null)
        {
            message.Content = new ByteArrayContent(uploadData);
            if (uploadContentType is not null) message.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(uploadContentType);
        }
        // Content headers such as Content-Type are refused by the message's own collection and go
        // to the body's headers instead; without a body they are dropped.
        foreach (var (k, v) in _requestHeaders)
            if (!message.Headers.TryAddWithoutValidation(k, v)) message.Content?.Headers.TryAddWithoutValidation(k, v);
        using HttpResponseMessage response = await s_http.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, _cts.Token).ConfigureAwait(false);
        // The status and headers must be stored before ReceiveContentLength: DownloadHandlerRange
        // reads both there to decide whether to continue its file or start over.
        responseCode = (long)response.StatusCode;
        lock (_responseHeaders)
        {
            // Repeated values are joined into one string, so "a" and "b" read back as "a, b".
            foreach (var h in response.Headers) _responseHeaders[h.Key] = string.Join(", ", h.Value);
            foreach (var h in response.Content.Headers) _responseHeaders[h.Key] = string.Join(", ", h.Value);
        }
        _expected = response.Content.Headers.ContentLength ?? -1;
        downloadHandler?.ReceiveContentLength(_expected);
        await using Stream body = await response.Content.ReadAsStreamAsync(_cts.Token).ConfigureAwait(false);
        byte[] buffer = new byte[downloadHandler?.receiveBufferSize ?? 81920];
        int n;
        while ((n = await body.ReadAsync(buffer, _cts.Token).ConfigureAwait(false)) > 0)
        {
            Interlocked.Add(ref _received, n);
            if (downloadHandler is not null && !downloadHandler.ReceiveData(buffer.AsSpan(0, n)))
            {
                error = "Download aborted by the handler";
                return WebRequestResult.DataProcessingError;
            }
        }
        // The status is judged only after the body has been passed on, so a buffer handler still
        // holds the error page. Codes below 400 count as success.
        return responseCode >= 400 ? WebRequestResult.ProtocolError : WebRequestResult.Success;
    }

    private void FinishOnMain(WebRequestResult outcome, string? err)
    {
        if (outcome == WebRequestResult.Success && downloadHandler is not null)
        {
            // An exception from the handler is turned into its error text, so the request still
            // finishes, as a data error.
            try
            {
                downloadHandler.OnMainThreadComplete(this);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
                downloadHandler.OnFailedWith(e.Message);
            }
            if (downloadHandler.error is { } handlerError) (outcome, err) = (WebRequestResult.DataProcessingError, handlerError);
        }
        // Result, error and the handler's isDone are set before Finish, so code that waits on the
        // operation finds them ready.
        result = outcome;
        error = outcome == WebRequestResult.Success ? null : err ?? outcome.ToString();
        if (downloadHandler is not null) downloadHandler.isDone = true;
        _operation!.Finish();
    }

    public void Dispose()
    {
        if (_disposed) return;
        // Set before Cancel, so that a running transfer reports an abort and not a timeout.
        _disposed = true;
        if (!isDone) _cts.Cancel();
        downloadHandler?.Dispose();
    }
}
