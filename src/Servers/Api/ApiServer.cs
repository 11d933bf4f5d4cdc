using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace DiceHost.Servers.Api;

/// <summary>
/// The local HTTP API's upload endpoints. "POST /upload/log" takes a multipart form with "file",
/// "fileName" and "uid" and confirms with {"msg":"success","fileName":…,"uid":…}; "POST /upload/image"
/// takes "file", "fileName", "dirType" and "uid" and answers {"msg":"success",…,"url":…}. Uploads
/// are kept in memory and, when a storage folder is given, written under it as uid/fileName.
/// </summary>
public sealed class ApiServer : IAsyncDisposable
{
    public const string LogUploadPath = "/upload/log";
    public const string ImageUploadPath = "/upload/image";
    public const string ReportPath = "/report";
    public const string GamePathPrefix = "/api/";
    public const string FormPath = "/form";
    public const string PicturePathPrefix = "/picture/";

    private readonly WebApplication _app;
    private readonly string? _storageFolder;
    private readonly List<ReceivedUpload> _received = new();
    private readonly List<ReceivedPost> _posts = new();
    private volatile UploadFault? _fault;

    private ApiServer(WebApplication app, string? storageFolder)
    {
        _app = app;
        _storageFolder = storageFolder;
    }

    /// <summary>The root address, for example "http://127.0.0.1:40123/".</summary>
    public Uri BaseUri { get; private set; } = new("http://127.0.0.1/");

    public Uri LogUploadUri => new(BaseUri, LogUploadPath);
    public Uri ImageUploadUri => new(BaseUri, ImageUploadPath);

    /// <summary>The fault applied to every upload until it is set back to null.</summary>
    public UploadFault? Fault
    {
        get => _fault;
        set => _fault = value;
    }

    public IReadOnlyList<ReceivedUpload> Received
    {
        get { lock (_received) return _received.ToArray(); }
    }

    /// <summary>Requests to the game endpoints ("/api/...") and the report endpoint, in arrival order.</summary>
    public IReadOnlyList<ReceivedPost> Posts
    {
        get { lock (_posts) return _posts.ToArray(); }
    }

    /// <summary>Starts listening on the options' address (loopback, a free port by default).</summary>
    public static async Task<ApiServer> StartAsync(ServerOptions? options = null, string? storageFolder = null)
    {
        options ??= new ServerOptions();
        WebApplication app = LoopbackWebApp.Create(options);
        var server = new ApiServer(app, storageFolder is null ? null : Path.GetFullPath(storageFolder));
        app.MapPost(LogUploadPath, (HttpContext c) => server.HandleAsync(c, image: false));
        app.MapPost(ImageUploadPath, (HttpContext c) => server.HandleAsync(c, image: true));
        app.MapPost(ReportPath, (HttpContext c) => server.HandlePostAsync(c));
        app.MapPost(GamePathPrefix + "{**rest}", (HttpContext c) => server.HandlePostAsync(c));
        app.MapGet(GamePathPrefix + "{**rest}", (HttpContext c) => server.HandleGetAsync(c));
        app.MapPost(FormPath, (HttpContext c) => server.HandleFormAsync(c));
        app.MapGet(PicturePathPrefix + "{name}", (HttpContext c, string name) => server.HandlePictureAsync(c, name));
        server.BaseUri = await LoopbackWebApp.StartAsync(app).ConfigureAwait(false);
        return server;
    }

    private async Task HandleAsync(HttpContext context, bool image)
    {
        HttpResponse response = context.Response;
        StrictForm? form;
        try
        {
            form = await StrictForm.ReadAsync(context.Request, context.RequestAborted).ConfigureAwait(false);
        }
        catch (InvalidDataException e)
        {
            await Reply(response, 400, new { msg = "malformed multipart form: " + e.Message }).ConfigureAwait(false);
            return;
        }
        if (form is null)
        {
            await Reply(response, 400, new { msg = "expected a multipart form" }).ConfigureAwait(false);
            return;
        }
        byte[]? content = form.File;
        string uid = form.Field("uid");
        string fileName = form.Field("fileName");
        string dirType = form.Field("dirType");
        if (content is null || uid.Length == 0 || fileName.Length == 0)
        {
            await Reply(response, 400, new { msg = "missing file, fileName or uid" }).ConfigureAwait(false);
            return;
        }
        // Names from the form become paths under the storage folder, so they must be plain names.
        if (!IsPlainName(uid) || !IsPlainName(fileName) || (dirType.Length > 0 && !IsPlainName(dirType)))
        {
            await Reply(response, 400, new { msg = "invalid name" }).ConfigureAwait(false);
            return;
        }

        UploadFault? fault = _fault;
        if (fault?.Path is { } only && only != context.Request.Path.Value) fault = null;
        if (fault is not null && fault.Delay > TimeSpan.Zero)
        {
            try
            {
                await Task.Delay(fault.Delay, context.RequestAborted).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }

        if (fault?.StatusCode is int status && (status < 200 || status >= 300))
        {
            response.StatusCode = status;
            await response.WriteAsync(fault.Body ?? "", context.RequestAborted).ConfigureAwait(false);
            return;
        }

        string kind = image ? "image" : "log";
        lock (_received) _received.Add(new ReceivedUpload(kind, uid, fileName, dirType, content) { PartFileName = form.FileName ?? "" });
        if (_storageFolder is not null)
        {
            string folder = image ? Path.Combine(_storageFolder, "images", uid, dirType) : Path.Combine(_storageFolder, "logs", uid);
            Directory.CreateDirectory(folder);
            await File.WriteAllBytesAsync(Path.Combine(folder, fileName), content, context.RequestAborted).ConfigureAwait(false);
        }

        int code = fault?.StatusCode ?? 200;
        if (fault?.Body is { } body)
        {
            response.StatusCode = code;
            response.ContentType = "application/json";
            await response.WriteAsync(body, context.RequestAborted).ConfigureAwait(false);
        }
        else if (image)
        {
            string url = "/images/" + Uri.EscapeDataString(uid) + "/" + (dirType.Length > 0 ? Uri.EscapeDataString(dirType) + "/" : "") + Uri.EscapeDataString(fileName);
            await Reply(response, code, new { msg = "success", fileName, dirType, url }).ConfigureAwait(false);
        }
        else
        {
            await Reply(response, code, new { msg = "success", fileName, uid }).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// The game endpoints and the report: the body is recorded and answered as
    /// {"msg":"success","path","body"}; the fault (for its path, or every path) delays the answer
    /// or replaces its status and body.
    /// </summary>
    private async Task HandlePostAsync(HttpContext context)
    {
        HttpRequest request = context.Request;
        HttpResponse response = context.Response;
        string path = request.Path.Value ?? "";
        string body;
        using (var reader = new StreamReader(request.Body, System.Text.Encoding.UTF8))
            body = await reader.ReadToEndAsync(context.RequestAborted).ConfigureAwait(false);
        lock (_posts) _posts.Add(new ReceivedPost(path, request.ContentType ?? "", body));

        UploadFault? fault = _fault;
        if (fault?.Path is { } only && only != path) fault = null;
        if (fault is not null && fault.Delay > TimeSpan.Zero)
        {
            try
            {
                await Task.Delay(fault.Delay, context.RequestAborted).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
        int code = fault?.StatusCode ?? 200;
        if (fault?.Body is { } replaced)
        {
            response.StatusCode = code;
            response.ContentType = "application/json";
            await response.WriteAsync(replaced, context.RequestAborted).ConfigureAwait(false);
            return;
        }
        await Reply(response, code, new { msg = code is >= 200 and < 300 ? "success" : "error", path, body }).ConfigureAwait(false);
    }

    /// <summary>The game endpoints by GET: answered {"msg":"success","path","query"}, or as the fault says.</summary>
    private async Task HandleGetAsync(HttpContext context)
    {
        string path = context.Request.Path.Value ?? "";
        lock (_posts) _posts.Add(new ReceivedPost(path, "", context.Request.QueryString.Value ?? "") { Method = "GET" });
        if (await Faulted(context, path).ConfigureAwait(false)) return;
        await Reply(context.Response, 200, new { msg = "success", path, query = context.Request.QueryString.Value ?? "" }).ConfigureAwait(false);
    }

    /// <summary>"POST /form": a strict multipart form of text fields, answered with {"msg":"success","fields":[[name, value], ...]} in order.</summary>
    private async Task HandleFormAsync(HttpContext context)
    {
        StrictForm? form;
        try
        {
            form = await StrictForm.ReadAsync(context.Request, context.RequestAborted).ConfigureAwait(false);
        }
        catch (InvalidDataException e)
        {
            await Reply(context.Response, 400, new { msg = "malformed multipart form: " + e.Message }).ConfigureAwait(false);
            return;
        }
        if (form is null)
        {
            await Reply(context.Response, 400, new { msg = "expected a multipart form" }).ConfigureAwait(false);
            return;
        }
        if (await Faulted(context, FormPath).ConfigureAwait(false)) return;
        await Reply(context.Response, 200, new { msg = "success", fields = form.Fields.Select(f => new[] { f.Key, f.Value }) }).ConfigureAwait(false);
    }

    /// <summary>
    /// "GET /picture/{name}": a small PNG avatar whose colour follows the name (a name ending in
    /// ".jpg" is still served as PNG). Counted in <see cref="PictureRequests"/>.
    /// </summary>
    private async Task HandlePictureAsync(HttpContext context, string name)
    {
        Interlocked.Increment(ref _pictureRequests);
        if (!IsPlainName(name))
        {
            context.Response.StatusCode = 400;
            return;
        }
        if (await Faulted(context, PicturePathPrefix + name).ConfigureAwait(false)) return;
        context.Response.ContentType = "image/png";
        await context.Response.Body.WriteAsync(PictureFor(name), context.RequestAborted).ConfigureAwait(false);
    }

    private int _pictureRequests;

    /// <summary>How many pictures were asked for.</summary>
    public int PictureRequests => Volatile.Read(ref _pictureRequests);

    public const int PictureSize = 64;

    private const int PictureCells = 8;

    /// <summary>
    /// The picture served for <paramref name="name"/>: <see cref="PictureSize"/> square, a left-right
    /// mirrored pattern of 8 x 8 cells in one colour on a pale ground, both taken from the name's hash,
    /// so every player has an avatar of their own.
    /// </summary>
    public static byte[] PictureFor(string name)
    {
        ulong h = 14695981039346656037;
        foreach (char c in name) h = unchecked((h ^ c) * 1099511628211);
        (byte, byte, byte) ink = ((byte)(h >> 40 | 0x20), (byte)(h >> 48 | 0x20), (byte)(h >> 56 | 0x20));
        (byte, byte, byte) ground = (236, 240, 246);
        int cell = PictureSize / PictureCells;
        return PicturePng.Encode(PictureSize, PictureSize, (x, y) =>
        {
            int cx = x / cell, cy = y / cell;
            int column = cx < PictureCells / 2 ? cx : PictureCells - 1 - cx;
            // 4 columns x 8 rows = 32 bits of the hash decide the cells.
            return ((h >> (cy * 4 + column)) & 1) != 0 ? ink : ground;
        });
    }

    /// <summary>Applies the fault for <paramref name="path"/> (delay, then status and body); true when it answered.</summary>
    private async Task<bool> Faulted(HttpContext context, string path)
    {
        UploadFault? fault = _fault;
        if (fault?.Path is { } only && only != path) fault = null;
        if (fault is null) return false;
        if (fault.Delay > TimeSpan.Zero)
        {
            try
            {
                await Task.Delay(fault.Delay, context.RequestAborted).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return true;
            }
        }
        if (fault.StatusCode is null && fault.Body is null) return false;
        context.Response.StatusCode = fault.StatusCode ?? 200;
        await context.Response.WriteAsync(fault.Body ?? "", context.RequestAborted).ConfigureAwait(false);
        return true;
    }

    private static bool IsPlainName(string name) =>
        name.Length <= 255 && name != "." && name != ".." && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0 &&
        name.IndexOfAny(['/', '\\']) < 0;

    private static Task Reply(HttpResponse response, int status, object body)
    {
        response.StatusCode = status;
        response.ContentType = "application/json";
        return response.WriteAsync(JsonSerializer.Serialize(body));
    }

    public ValueTask DisposeAsync() => LoopbackWebApp.StopAsync(_app);
}
