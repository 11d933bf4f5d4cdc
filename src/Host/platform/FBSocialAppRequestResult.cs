using DiceHost.Engine.Core;
using DiceHost.Native;

namespace DiceHost.Platform;

/// <summary>The answer of an invitation or app request: its id and recipients (null when the SDK names none).</summary>
public sealed class FBSocialAppRequestResult : FBSocialResult
{
    public string? requestID;
    public List<string>? to;

    public FBSocialAppRequestResult(SocialResult result) : base(result)
    {
        requestID = Text("request");
        if (resultDictionary.TryGetValue("to", out object? recipients))
        {
            to = recipients switch
            {
                string list => list.Split(',', StringSplitOptions.RemoveEmptyEntries).ToList(),
                IEnumerable<object?> items => items.Where(i => i is not null).Select(i => Convert.ToString(i, System.Globalization.CultureInfo.InvariantCulture)!).ToList(),
                _ => null,
            };
        }
        Debug.Log("FacebookManager FBSocialAppRequestResult:" + rawResult);
    }

    /// <summary>Each recipient followed by ",".</summary>
    public string GetTo() => to is null ? "" : string.Concat(to.Select(t => t + ","));
}
