using System.Collections;
using HttpStatusCode = System.Net.HttpStatusCode;
using System.Text;
using DiceHost.Engine.Core;
using DiceHost.Engine.Loop;
using DiceHost.Engine.Net;
using DiceHost.Log;
using DiceHost.Script;
using DiceHost.Settings;

namespace DiceHost.Net;

/// <summary>
/// POST requests to the game's HTTP API over the current environment's rotating list of base URLs,
/// and analytics reports to its report URL. Every outcome reaches the scripts as a custom event:
/// the body on success, the caller's request index on a failure. The scripts decide when to move to
/// the next base URL (<see cref="OnChangeCurrentHttpUrl"/>); the choice lasts as long as the engine.
/// </summary>
public sealed class HttpServiceManager : Behaviour
{
    public const string LUA_HTTP_SERVICE_MODULE = "HttpService:";
    public const string HTTP_RECEIVE_MSG = "_onHttpMessageReceived";
    public const string HTTP_TIME_OUT = "_onHttpTimedOut";
    public const string HTTP_EXCEPTION = "_onHttpException";
    public const string HTTP_ERROR_STATUS = "_onHttpErrorStatus";
    public const string LUA_ANALYTICS_MODULE = "AnalyticsManager:";
    public const string HTTP_REPORT_RECEIVE_MSG = "onReportMessageReceived";
    public const string HTTP_REPORT_TIME_OUT = "onReportTimedOut";
    public const string HTTP_REPORT_EXCEPTION = "onReportException";

    public const string ReportPath = "/report";

    /// <summary>Seconds a request may take in all before it counts as timed out.</summary>
    public static int RequestTimeoutSeconds { get; set; } = 30;

    public static HttpServiceManager? Instance => EngineSlot<HttpServiceManager>.Value;

    /// <summary>The base URL in use; kept per engine, so a restart of the game does not reset it.</summary>
    private sealed class UrlState
    {
        public string currentHttpUrl = "";
        public int currentHttpUrlIndex;
    }

    private static UrlState U => EngineLoop.Current.GetService<UrlState>();

    public string _currentHttpUrl => U.currentHttpUrl;
    public int _currentHttpUrlIndex => U.currentHttpUrlIndex;

    protected override void Awake() => EngineSlot<HttpServiceManager>.Set(this);

    protected override void OnDestroy() => EngineSlot<HttpServiceManager>.Clear(this);

    /// <summary>POST of the UTF-8 body to the current base URL followed by <paramref name="mod"/>.</summary>
    public void Send(string mod, string msg, string reqIndex)
    {
        string baseUrl = CurrentBaseUrl();
        LogManager.Log("On Send http Req with Url : " + baseUrl + mod);
        // The service sets no header: the body goes as it is.
        var request = new WebRequest(baseUrl + mod, "POST", new DownloadHandlerBuffer())
        {
            uploadData = Encoding.UTF8.GetBytes(msg ?? ""),
            timeout = RequestTimeoutSeconds,
        };
        StartCoroutine(Complete(request, reqIndex, report: false));
    }

    /// <summary>Moves to the next base URL of the current environment, wrapping after the last.</summary>
    public void OnChangeCurrentHttpUrl()
    {
        string[] urls = GameSettings.CurrentEnviroment.httpUrl;
        if (urls.Length == 0) throw new InvalidOperationException("the current enviroment has no httpUrl");
        UrlState u = U;
        int next = u.currentHttpUrlIndex + 1;
        if (next >= urls.Length) next = 0;
        u.currentHttpUrlIndex = next;
        u.currentHttpUrl = urls[next];
    }

    /// <summary>POST of the UTF-8 body to the report URL followed by "/report", as a form.</summary>
    public void Report(string msg, string reqIndex)
    {
        string url = GameSettings.CurrentEnviroment.reportUrl + ReportPath;
        var request = new WebRequest(url, "POST", new DownloadHandlerBuffer())
        {
            uploadData = Encoding.UTF8.GetBytes(msg ?? ""),
            timeout = RequestTimeoutSeconds,
        };
        request.SetRequestHeader("Content-Type", "application/x-www-form-urlencoded");
        StartCoroutine(Complete(request, reqIndex, report: true));
    }

    private static string CurrentBaseUrl()
    {
        UrlState u = U;
        if (u.currentHttpUrl.Length > 0) return u.currentHttpUrl;
        string[] urls = GameSettings.CurrentEnviroment.httpUrl;
        if (urls.Length == 0) throw new InvalidOperationException("the current enviroment has no httpUrl");
        u.currentHttpUrlIndex = 0;
        u.currentHttpUrl = urls[0];
        return u.currentHttpUrl;
    }

    private enum Outcome { Success, ErrorStatus, Error, Aborted, ConnectTimeout, ProcessingTimeout }

    private static Outcome OutcomeOf(WebRequest request)
    {
        if (request.result is WebRequestResult.Success or WebRequestResult.ProtocolError)
            return request.responseCode is >= 200 and < 300 ? Outcome.Success : Outcome.ErrorStatus;
        return request.error switch
        {
            "Request aborted" => Outcome.Aborted,
            // Headers already in: the server took the request and then stalled.
            "Request timeout" => request.responseCode > 0 ? Outcome.ProcessingTimeout : Outcome.ConnectTimeout,
            _ => Outcome.Error,
        };
    }

    private IEnumerator Complete(WebRequest request, string reqIndex, bool report)
    {
        using (request)
        {
            yield return request.SendWebRequest();
            if (report) Reported(request, reqIndex);
            else Answered(request, reqIndex);
        }
    }

    // The engine's request has an error text but no exception object to take a stack trace from.
    private static string ErrorDetails(WebRequest r) => r.error + "\n" + "No Exception";

    private static void Answered(WebRequest r, string reqIndex)
    {
        string body = r.downloadHandler?.text ?? "";
        switch (OutcomeOf(r))
        {
            case Outcome.Success:
                LogManager.Info(string.Format("Get Rsp success, Status Code: {0}-{1} Message: {2}", r.responseCode, (HttpStatusCode)r.responseCode, body));
                Raise(LUA_HTTP_SERVICE_MODULE + HTTP_RECEIVE_MSG, body);
                break;
            case Outcome.ErrorStatus:
                LogManager.Warning(string.Format("Request finished Successfully, but the server sent an error. Status Code: {0}-{1} Message: {2}", r.responseCode, (HttpStatusCode)r.responseCode, body));
                Raise(LUA_HTTP_SERVICE_MODULE + HTTP_ERROR_STATUS, reqIndex);
                break;
            case Outcome.Error:
                LogManager.Warning("Request Finished with Error! " + ErrorDetails(r));
                Raise(LUA_HTTP_SERVICE_MODULE + HTTP_EXCEPTION, reqIndex);
                break;
            case Outcome.Aborted:
                LogManager.Warning("Request Aborted!");
                Raise(LUA_HTTP_SERVICE_MODULE + HTTP_EXCEPTION, reqIndex);
                break;
            case Outcome.ConnectTimeout:
                LogManager.Warning("Connection Timed Out!");
                Raise(LUA_HTTP_SERVICE_MODULE + HTTP_TIME_OUT, reqIndex);
                break;
            case Outcome.ProcessingTimeout:
                LogManager.Warning("Processing the request Timed Out!");
                Raise(LUA_HTTP_SERVICE_MODULE + HTTP_TIME_OUT, reqIndex);
                break;
        }
    }

    private static void Reported(WebRequest r, string reqIndex)
    {
        // Release builds leave report outcomes alone.
        if (GameSettings.IsRelease()) return;
        string body = r.downloadHandler?.text ?? "";
        switch (OutcomeOf(r))
        {
            case Outcome.Success:
                LogManager.Info(string.Format("Get Http Report Rsp success, Status Code: {0}-{1} Message: {2}", r.responseCode, (HttpStatusCode)r.responseCode, body));
                Raise(LUA_ANALYTICS_MODULE + HTTP_REPORT_RECEIVE_MSG, body);
                break;
            case Outcome.ErrorStatus:
                LogManager.Warning(string.Format("Http Report finished Successfully, but the server sent an error. Status Code: {0}-{1} Message: {2}", r.responseCode, (HttpStatusCode)r.responseCode, body));
                break;
            case Outcome.Error:
                LogManager.Warning("Http Report Finished with Error! " + ErrorDetails(r));
                Raise(LUA_ANALYTICS_MODULE + HTTP_REPORT_EXCEPTION, reqIndex);
                break;
            case Outcome.Aborted:
                LogManager.Warning("Http Report Aborted!");
                Raise(LUA_ANALYTICS_MODULE + HTTP_REPORT_EXCEPTION, reqIndex);
                break;
            case Outcome.ConnectTimeout:
                LogManager.Warning("Http Report Connection Timed Out!");
                Raise(LUA_ANALYTICS_MODULE + HTTP_REPORT_TIME_OUT, reqIndex);
                break;
            case Outcome.ProcessingTimeout:
                LogManager.Warning("Http Report Processing the request Timed Out!");
                Raise(LUA_ANALYTICS_MODULE + HTTP_REPORT_TIME_OUT, reqIndex);
                break;
        }
    }

    private static void Raise(string eventName, string data) => LuaFuncManager.dispatchCustomEvent(eventName, data);
}
