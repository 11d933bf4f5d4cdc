using DiceHost.Engine.Loop;
using DiceHost.Engine.Net;

namespace DiceHost.Content;

/// <summary>
/// Where the download services report each remote transfer for the statistics the scripts
/// receive. The reports end in the native bridge, which sits above these services, so the boot
/// points the two sinks at it; without sinks nothing is reported. Per engine.
/// </summary>
public static class DownloadStatistics
{
    /// <summary>A report's arguments: the finished request, the service, the kind of file, seconds taken, retries.</summary>
    public delegate void Sink(WebRequest request, DownloadSourceEnum source, DownloadTypeEnum downloadType, int costTime, int retryTime);

    private sealed class State
    {
        public Sink? success;
        public Sink? fail;
    }

    private static State S => EngineLoop.Current.GetService<State>();

    public static Sink? SuccessSink { get => S.success; set => S.success = value; }
    public static Sink? FailSink { get => S.fail; set => S.fail = value; }

    /// <summary>Only network transfers count: a URL beginning "http:" or "https:".</summary>
    public static bool IsRemote(string? url) =>
        url is not null && (url.StartsWith("http:", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https:", StringComparison.OrdinalIgnoreCase));

    public static void ReportSuccess(WebRequest request, DownloadSourceEnum source, DownloadTypeEnum downloadType, int costTime = 0, int retryTime = 0) =>
        S.success?.Invoke(request, source, downloadType, costTime, retryTime);

    public static void ReportFail(WebRequest request, DownloadSourceEnum source, DownloadTypeEnum downloadType, int costTime = 0, int retryTime = 0) =>
        S.fail?.Invoke(request, source, downloadType, costTime, retryTime);
}
