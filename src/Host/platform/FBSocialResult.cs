using DiceHost.Engine.Core;
using DiceHost.Native;

namespace DiceHost.Platform;

/// <summary>A social SDK answer as the scripts see it; building one writes its raw result, cancellation and error to the log.</summary>
public class FBSocialResult
{
    public bool cancelled;
    public string rawResult;
    public string error;
    public Dictionary<string, object?> resultDictionary;

    public FBSocialResult(SocialResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        cancelled = result.Cancelled;
        rawResult = result.RawResult ?? "";
        error = result.Error ?? "";
        resultDictionary = new Dictionary<string, object?>(result.ResultDictionary ?? new Dictionary<string, object?>(), StringComparer.Ordinal);
        Debug.Log("FacebookManager FBSocialResult RawResult:" + rawResult);
        Debug.Log("FacebookManager FBSocialResult cancelled:" + (cancelled ? "True" : "False"));
        Debug.Log("FacebookManager FBSocialResult error:" + error);
    }

    public bool isCanceled() => cancelled;
    public bool isError() => !string.IsNullOrEmpty(error);
    public bool isRawResult() => !string.IsNullOrEmpty(rawResult);
    public string getError() => error;

    /// <summary>A member of the result as text, or null.</summary>
    protected string? Text(string key) => resultDictionary.TryGetValue(key, out object? v) && v is not null ? Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture) : null;
}
