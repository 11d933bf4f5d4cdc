using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using DiceHost.Engine.Core;
using DiceHost.Engine.Platform;
using DiceHost.Native;

namespace DiceHost.DeviceSim;

/// <summary>
/// The crash reporter on the simulated phone: once started it hooks the engine log and, for each
/// error, assert or exception entry, builds a JSON report (the entry, the player, the channel, the
/// provider's extras) and posts it to the upload endpoint with the app id in the query, one at a
/// time in order. Only a loopback endpoint is ever contacted. At most <see cref="MaxReports"/> per run.
/// </summary>
public sealed class SimulatedCrashReporter : ICrashReporterSdk, IDisposable
{
    public const int MaxReports = 50;

    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(10) };

    private readonly SimulatedPhone _phone;
    private readonly List<string> _reports = new();
    private CrashReporterConfig? _config;
    private Func<IReadOnlyDictionary<string, string>>? _extras;
    private string _userId = "";
    private bool _building;
    private Task _sending = Task.CompletedTask;
    private int _delivered, _failed;

    public SimulatedCrashReporter(SimulatedPhone phone) => _phone = phone;

    public CrashReporterConfig? Config => _config;
    public string UserId => _userId;

    /// <summary>Every report built, in order (JSON).</summary>
    public IReadOnlyList<string> Reports
    {
        get { lock (_reports) return _reports.ToArray(); }
    }

    public int Delivered => Volatile.Read(ref _delivered);
    public int Failed => Volatile.Read(ref _failed);

    public void Start(CrashReporterConfig config, Func<IReadOnlyDictionary<string, string>> extras)
    {
        _phone.Record("CrashReporter.Start", config.AppId.Length > 0, config.Channel, config.DebugMode);
        if (_config is not null) return;
        _config = config;
        _extras = extras;
        _userId = config.UserId;
        _phone.Engine.Enter();
        Application.logMessageReceived += OnLog;
    }

    public void SetUserId(string userId)
    {
        _phone.Record("CrashReporter.SetUserId");
        _userId = userId ?? "";
    }

    /// <summary>Completes once every report built so far has been sent (or failed).</summary>
    public Task Flush()
    {
        lock (_reports) return _sending;
    }

    private void OnLog(string condition, string stackTrace, LogType type)
    {
        if (_config is not { } config || type is LogType.Warning or LogType.Log || _building) return;
        // The extras provider logs lines of its own: they must not report themselves.
        _building = true;
        try
        {
            if (Reports.Count >= MaxReports) return;
            IReadOnlyDictionary<string, string> extras = _extras?.Invoke() ?? new Dictionary<string, string>();
            string body = JsonSerializer.Serialize(new
            {
                appId = config.AppId,
                channel = config.Channel,
                userId = _userId,
                platform = Application.platform.ToString(),
                type = type.ToString(),
                message = condition,
                stack = stackTrace,
                time = DateTime.UtcNow.ToString("O"),
                extras,
            });
            lock (_reports)
            {
                _reports.Add(body);
                _sending = _sending.ContinueWith(_ => Post(config, body), TaskScheduler.Default).Unwrap();
            }
        }
        finally
        {
            _building = false;
        }
    }

    private async Task Post(CrashReporterConfig config, string body)
    {
        // Reports leave only for an endpoint on this machine.
        if (!Uri.TryCreate(config.UploadUrl, UriKind.Absolute, out Uri? endpoint) || !endpoint.IsLoopback)
        {
            Interlocked.Increment(ref _failed);
            return;
        }
        try
        {
            var target = new UriBuilder(endpoint) { Query = "appId=" + Uri.EscapeDataString(config.AppId) }.Uri;
            using var content = new StringContent(body, Encoding.UTF8);
            content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            using HttpResponseMessage response = await Http.PostAsync(target, content).ConfigureAwait(false);
            if (response.IsSuccessStatusCode) Interlocked.Increment(ref _delivered);
            else Interlocked.Increment(ref _failed);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            Interlocked.Increment(ref _failed);
        }
    }

    public void Dispose()
    {
        if (_config is null) return;
        _phone.Engine.Enter();
        Application.logMessageReceived -= OnLog;
    }
}
