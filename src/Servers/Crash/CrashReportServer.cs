using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace DiceHost.Servers.Crash;

/// <summary>
/// The local crash report endpoint: "POST /rqd/pb/async" (Android) and "/rqd/pb/sync" (iOS) take a
/// JSON report naming its app id in the query ("?appId=…") and answer {"ret":0}. Bodies above
/// <see cref="MaxBodyBytes"/> or not JSON objects are refused with 413 or 400; the newest
/// <see cref="MaxKept"/> reports are kept in memory for tests and the developer.
/// </summary>
public sealed class CrashReportServer : IAsyncDisposable
{
    public const string AndroidPath = "/rqd/pb/async";
    public const string IOSPath = "/rqd/pb/sync";
    public const int MaxBodyBytes = 1 << 20;
    public const int MaxKept = 1000;

    private readonly WebApplication _app;
    private readonly List<CrashReport> _reports = new();

    private CrashReportServer(WebApplication app) => _app = app;

    public Uri BaseUri { get; private set; } = new("http://127.0.0.1/");
    public Uri AndroidUploadUri => new(BaseUri, AndroidPath);
    public Uri IOSUploadUri => new(BaseUri, IOSPath);

    public IReadOnlyList<CrashReport> Reports
    {
        get { lock (_reports) return _reports.ToArray(); }
    }

    /// <summary>Raised (on a server thread) for every report taken.</summary>
    public event Action<CrashReport>? ReportReceived;

    public static async Task<CrashReportServer> StartAsync(ServerOptions? options = null)
    {
        options ??= new ServerOptions();
        WebApplication app = LoopbackWebApp.Create(options, k => k.Limits.MaxRequestBodySize = MaxBodyBytes);
        var server = new CrashReportServer(app);
        app.MapPost(AndroidPath, (HttpContext c) => server.HandleAsync(c));
        app.MapPost(IOSPath, (HttpContext c) => server.HandleAsync(c));
        server.BaseUri = await LoopbackWebApp.StartAsync(app).ConfigureAwait(false);
        return server;
    }

    private async Task HandleAsync(HttpContext context)
    {
        HttpRequest request = context.Request;
        string body;
        try
        {
            using var reader = new StreamReader(request.Body, System.Text.Encoding.UTF8);
            body = await reader.ReadToEndAsync(context.RequestAborted).ConfigureAwait(false);
        }
        catch (BadHttpRequestException)
        {
            context.Response.StatusCode = StatusCodes.Status413PayloadTooLarge;
            return;
        }
        try
        {
            using JsonDocument doc = JsonDocument.Parse(body);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("not an object");
        }
        catch (JsonException)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }
        var report = new CrashReport(request.Path.Value ?? "", request.Query["appId"].ToString(), body);
        lock (_reports)
        {
            if (_reports.Count == MaxKept) _reports.RemoveAt(0);
            _reports.Add(report);
        }
        ReportReceived?.Invoke(report);
        context.Response.ContentType = "application/json";
        await context.Response.WriteAsync("{\"ret\":0}", context.RequestAborted).ConfigureAwait(false);
    }

    public ValueTask DisposeAsync() => LoopbackWebApp.StopAsync(_app);
}
