using System.Collections;
using System.Globalization;
using System.Text;
using DiceHost.Engine.Core;
using DiceHost.Engine.Loop;
using DiceHost.Engine.Net;
using DiceHost.Log;

namespace DiceHost.Net;

/// <summary>
/// Plain GET and multipart POST requests to any URL, answered through the two script functions
/// given to <see cref="Initialize"/>: success with the request index and the body, error with the
/// index and the request's error text. A script error in either is logged and stops there.
/// </summary>
public sealed class SimpleHttpRequestManager : Behaviour
{
    public static SimpleHttpRequestManager? Instance => EngineSlot<SimpleHttpRequestManager>.Value;

    public Action<int, string>? _onSuccess { get; private set; }
    public Action<int, string>? _onError { get; private set; }

    protected override void Awake() => EngineSlot<SimpleHttpRequestManager>.Set(this);

    protected override void OnDestroy()
    {
        // The functions are the scripts'; dropping them lets their handles go.
        _onSuccess = null;
        _onError = null;
        EngineSlot<SimpleHttpRequestManager>.Clear(this);
    }

    public void Initialize(Action<int, string>? onSuccess, Action<int, string>? onError)
    {
        _onSuccess = onSuccess;
        _onError = onError;
    }

    public void Get(string url, int requestIndex) =>
        StartCoroutine(Run(new WebRequest(url, "GET", new DownloadHandlerBuffer()) { timeout = HttpServiceManager.RequestTimeoutSeconds }, requestIndex));

    /// <summary>POST of the table's entries as a multipart form: one text field per entry, in the table's order.</summary>
    public void Post(string url, int requestIndex, Dictionary<string, object?>? form)
    {
        string boundary = "----dicehost" + Guid.NewGuid().ToString("N");
        var request = new WebRequest(url, "POST", new DownloadHandlerBuffer())
        {
            uploadData = FormBody(form ?? new(), boundary),
            uploadContentType = "multipart/form-data; boundary=" + boundary,
            timeout = HttpServiceManager.RequestTimeoutSeconds,
        };
        StartCoroutine(Run(request, requestIndex));
    }

    private IEnumerator Run(WebRequest request, int requestIndex)
    {
        using (request)
        {
            yield return request.SendWebRequest();
            if (request.result == WebRequestResult.Success)
                Guard(_onSuccess, requestIndex, request.downloadHandler?.text ?? "");
            else
                Guard(_onError, requestIndex, request.error ?? request.result.ToString());
        }
    }

    private static void Guard(Action<int, string>? callback, int requestIndex, string text)
    {
        if (callback is null) return;
        try
        {
            callback(requestIndex, text);
        }
        catch (Exception e)
        {
            LogManager.Error("[SimpleHttpRequestManager] callback failed: " + e.Message + "\n" + e.StackTrace);
        }
    }

    internal static byte[] FormBody(Dictionary<string, object?> form, string boundary)
    {
        var body = new StringBuilder();
        foreach ((string key, object? value) in form)
        {
            body.Append("--").Append(boundary).Append("\r\n");
            body.Append("Content-Disposition: form-data; name=").Append(Quoted(key)).Append("\r\n");
            body.Append("Content-Type: text/plain; charset=utf-8\r\n\r\n");
            body.Append(TextOf(value)).Append("\r\n");
        }
        body.Append("--").Append(boundary).Append("--\r\n");
        return Encoding.UTF8.GetBytes(body.ToString());
    }

    /// <summary>A value's text form as a script would print it: integers plainly, floats with up to 14 digits, booleans in lower case.</summary>
    internal static string TextOf(object? value) => value switch
    {
        null => "",
        bool b => b ? "true" : "false",
        double d when d == Math.Floor(d) && Math.Abs(d) < 1e15 => d.ToString("0.0", CultureInfo.InvariantCulture),
        double d => d.ToString("G14", CultureInfo.InvariantCulture),
        float f => ((double)f).ToString("G14", CultureInfo.InvariantCulture),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    // Quotes and line breaks would end the header: escaped as browsers do.
    private static string Quoted(string value) =>
        "\"" + value.Replace("\"", "%22", StringComparison.Ordinal).Replace("\r", "%0D", StringComparison.Ordinal).Replace("\n", "%0A", StringComparison.Ordinal) + "\"";
}
