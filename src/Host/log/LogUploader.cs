using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using DiceHost.Engine.Loop;

namespace DiceHost.Log;

/// <summary>
/// Uploads of log files (as stored, scrambled) and images as multipart form POSTs, with our own
/// connect step so a connect timeout is told apart from a slow reply. Replies are handled on the
/// main thread; a confirmed log file is removed.
/// </summary>
internal sealed class LogUploader(LogManager owner) : IDisposable
{
    private HttpClient? _uploadClient;
    // The image upload awaiting its reply: the callback runs only for that request.
    private Action? _uploadImageCallback;
    private LogUploadRequest? _uploadImageRequest;

    /// <summary>Uploads, as stored (scrambled), every file of the player whose name begins with dateString.</summary>
    public void UploadLogFile(string uid, string dateString, string uploadUri)
    {
        LogManager.Info(string.Format("Star uplmanaoad log, uid : {0}, date : {1}, uri : {2}", uid, dateString, uploadUri));
        if (!TryParseUri(uploadUri, out Uri? uri)) return;
        string folder = owner.LogFolderPath + uid + "/";
        if (string.IsNullOrEmpty(uid) || !Directory.Exists(folder))
        {
            LogManager.Warning("[LogManager] No log files to upload for uid : " + uid);
            return;
        }
        foreach (string file in Directory.GetFiles(folder, dateString + "*.t7"))
        {
            string fileName = Path.GetFileName(file);
            byte[] bytes = File.ReadAllBytes(file);
            var request = new LogUploadRequest(uri, uid, fileName, isImage: false);
            MultipartContent form = NewForm();
            AddFile(form, bytes, fileName);
            AddField(form, "fileName", fileName);
            AddField(form, "uid", uid);
            Send(request, form);
        }
    }

    /// <summary>Uploads one image; uploadCallback runs when the server accepts it.</summary>
    public void UploadImageFile(string uid, byte[] fsByte, string dirType, string uploadUri, string fileName, Action? uploadCallback)
    {
        ArgumentNullException.ThrowIfNull(fsByte);
        if (!TryParseUri(uploadUri, out Uri? uri)) return;
        var request = new LogUploadRequest(uri, uid ?? "", fileName ?? "", isImage: true);
        _uploadImageCallback = uploadCallback;
        _uploadImageRequest = request;
        MultipartContent form = NewForm();
        AddFile(form, fsByte, string.IsNullOrEmpty(fileName) ? "file" : fileName);
        AddField(form, "fileName", fileName ?? "");
        AddField(form, "dirType", dirType ?? "");
        AddField(form, "uid", uid ?? "");
        Send(request, form);
    }

    private static bool TryParseUri(string uploadUri, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Uri? uri)
    {
        if (Uri.TryCreate(uploadUri, UriKind.Absolute, out uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
            return true;
        LogManager.Warning("[LogManager] Not an http(s) upload address: " + uploadUri);
        return false;
    }

    /// <summary>
    /// A multipart/form-data body whose part headers go out as UTF-8, as browsers send them, so a
    /// file name keeps its letters. The plain multipart type, because the form-data one rewrites a
    /// part's disposition header it cannot parse.
    /// </summary>
    private static MultipartContent NewForm() => new("form-data") { HeaderEncodingSelector = (_, _) => Encoding.UTF8 };

    private static void AddFile(MultipartContent form, byte[] bytes, string fileName)
    {
        var file = new ByteArrayContent(bytes);
        file.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        SetDisposition(file, "form-data; name=\"file\"; filename=" + Quoted(fileName));
        form.Add(file);
    }

    private static void AddField(MultipartContent form, string name, string value)
    {
        var field = new StringContent(value);
        SetDisposition(field, "form-data; name=" + Quoted(name));
        form.Add(field);
    }

    // The runtime's own form writer leaves names unquoted (name=uid) and adds a filename* twin;
    // strict parsers refuse the first, so the header is written as browsers write it.
    private static void SetDisposition(HttpContent content, string value)
    {
        content.Headers.Remove("Content-Disposition");
        content.Headers.TryAddWithoutValidation("Content-Disposition", value);
    }

    /// <summary>A quoted header value with the three characters that would end it escaped the way browsers do.</summary>
    private static string Quoted(string value) =>
        "\"" + value.Replace("\"", "%22", StringComparison.Ordinal).Replace("\r", "%0D", StringComparison.Ordinal).Replace("\n", "%0A", StringComparison.Ordinal) + "\"";

    private void Send(LogUploadRequest request, MultipartContent form)
    {
        HttpClient client = _uploadClient ??= CreateUploadClient(LogManager.Options);
        EngineLoop loop = EngineLoop.Current;
        request.State = LogUploadState.Processing;
        _ = SendAsync(client, request, form, LogManager.Options.UploadRequestTimeout, (rq, rs) => loop.Dispatcher.Enqueue(() => OnRequestFinished(rq, rs)));
    }

    private static async Task SendAsync(HttpClient client, LogUploadRequest request, MultipartContent form, TimeSpan timeout,
        Action<LogUploadRequest, LogUploadResponse?> done)
    {
        LogUploadResponse? response = null;
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(request.AbortToken);
        limit.CancelAfter(timeout);
        try
        {
            using HttpResponseMessage reply = await client.PostAsync(request.Uri, form, limit.Token).ConfigureAwait(false);
            string body = await reply.Content.ReadAsStringAsync(limit.Token).ConfigureAwait(false);
            response = new LogUploadResponse((int)reply.StatusCode, reply.ReasonPhrase ?? "", body);
            request.State = LogUploadState.Finished;
        }
        catch (OperationCanceledException) when (request.AbortRequested)
        {
            request.State = LogUploadState.Aborted;
        }
        catch (OperationCanceledException)
        {
            request.State = LogUploadState.TimedOut;
        }
        catch (Exception e) when (FindConnectTimeout(e))
        {
            request.State = LogUploadState.ConnectionTimedOut;
        }
        catch (Exception e)
        {
            request.State = LogUploadState.Error;
            request.Exception = e;
        }
        finally
        {
            form.Dispose();
        }
        done(request, response);
    }

    private static bool FindConnectTimeout(Exception e)
    {
        for (Exception? x = e; x is not null; x = x.InnerException)
            if (x is ConnectTimeoutException) return true;
        return false;
    }

    /// <summary>Completion of both uploads: logs the outcome and removes a log file the server confirmed.</summary>
    public void OnRequestFinished(LogUploadRequest req, LogUploadResponse? rsp)
    {
        ArgumentNullException.ThrowIfNull(req);
        bool isPendingImage = ReferenceEquals(req, _uploadImageRequest);
        switch (req.State)
        {
            case LogUploadState.Finished when rsp is not null && rsp.IsSuccessStatusCode:
                LogManager.Info(string.Format("Get Rsp success, Status Code: {0}-{1} Message: {2}", rsp.StatusCode, rsp.Message, rsp.DataAsText));
                if (!req.IsImage) ConfirmUploadedFile(req, rsp.DataAsText);
                if (isPendingImage)
                {
                    Action? callback = _uploadImageCallback;
                    ClearPendingImage();
                    callback?.Invoke();
                }
                return;
            case LogUploadState.Finished:
                LogManager.Warning(string.Format("Request finished Successfully, but the server sent an error. Status Code: {0}-{1} Message: {2}",
                    rsp?.StatusCode ?? 0, rsp?.Message ?? "", rsp?.DataAsText ?? ""));
                break;
            case LogUploadState.Error:
                LogManager.Warning("Request Finished with Error! " + (req.Exception is { } e ? e.Message + "\n" + e.StackTrace : "No Exception"));
                break;
            case LogUploadState.Aborted:
                LogManager.Warning("Request Aborted!");
                break;
            case LogUploadState.ConnectionTimedOut:
                LogManager.Warning("Connection Timed Out!");
                break;
            case LogUploadState.TimedOut:
                LogManager.Warning("Processing the request Timed Out!");
                break;
        }
        // A failed image upload will never call its callback, so it must not wait for another reply.
        if (isPendingImage) ClearPendingImage();
    }

    private void ClearPendingImage()
    {
        _uploadImageCallback = null;
        _uploadImageRequest = null;
    }

    /// <summary>
    /// A reply {"msg":"success","fileName":…,"uid":…} confirms the upload; the local file is then
    /// removed. Only the file this request sent can be confirmed, so a reply cannot name another path.
    /// </summary>
    private void ConfirmUploadedFile(LogUploadRequest req, string body)
    {
        if (!body.Contains("\"msg\":\"success\"", StringComparison.Ordinal) ||
            !body.Contains("\"fileName\"", StringComparison.Ordinal) ||
            !body.Contains("\"uid\"", StringComparison.Ordinal))
            return;
        string? msg, fileName, uid;
        try
        {
            JsonNode? root = JsonNode.Parse(body);
            msg = ReadString(root, "msg");
            fileName = ReadString(root, "fileName");
            uid = ReadString(root, "uid");
        }
        catch (JsonException e)
        {
            LogManager.Warning("[LogManager] Unreadable upload reply: " + e.Message);
            return;
        }
        if (msg != "success" || string.IsNullOrEmpty(fileName) || string.IsNullOrEmpty(uid)) return;
        if (fileName != req.FileName || uid != req.Uid)
        {
            LogManager.Warning($"[LogManager] Upload reply names {uid}/{fileName}, but the request sent {req.Uid}/{req.FileName}; nothing is deleted.");
            return;
        }
        string path = owner.LogFolderPath + uid + "/" + fileName;
        if (File.Exists(path)) File.Delete(path);
        LogFileStore.DeleteLogPlayerPrefs(uid, fileName);
    }

    private static string? ReadString(JsonNode? root, string name) =>
        root is JsonObject obj && obj[name] is JsonValue v && v.TryGetValue(out string? s) ? s : null;

    /// <summary>Makes the client now, with the options read at start.</summary>
    public void Start(LogOptions options)
    {
        _uploadClient = CreateUploadClient(options);
    }

    public void Dispose()
    {
        _uploadClient?.Dispose();
        _uploadClient = null;
    }

    private static HttpClient CreateUploadClient(LogOptions options)
    {
        TimeSpan connectTimeout = options.UploadConnectTimeout;
        var handler = new SocketsHttpHandler
        {
            // Our own connect step, so a connect that runs out of time is told apart from a slow reply.
            ConnectCallback = async (context, token) =>
            {
                var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                using var limit = CancellationTokenSource.CreateLinkedTokenSource(token);
                limit.CancelAfter(connectTimeout);
                try
                {
                    await socket.ConnectAsync(context.DnsEndPoint, limit.Token).ConfigureAwait(false);
                    return new NetworkStream(socket, ownsSocket: true);
                }
                catch (OperationCanceledException) when (!token.IsCancellationRequested)
                {
                    socket.Dispose();
                    throw new ConnectTimeoutException();
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            },
        };
        return new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    private sealed class ConnectTimeoutException : IOException
    {
        public ConnectTimeoutException() : base("The connection attempt timed out.") { }
    }
}
