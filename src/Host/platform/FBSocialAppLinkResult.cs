using DiceHost.Engine.Core;
using DiceHost.Native;

namespace DiceHost.Platform;

/// <summary>An app link that opened the game: its extras, its ref and its target (also its url).</summary>
public sealed class FBSocialAppLinkResult : FBSocialResult
{
    public Dictionary<string, object?>? extras;
    public string? refVlaue;
    public string? targetUrl;
    public string? url;

    public FBSocialAppLinkResult(SocialResult result) : base(result)
    {
        extras = resultDictionary.TryGetValue("extras", out object? e) && e is IDictionary<string, object?> map ? new Dictionary<string, object?>(map) : null;
        refVlaue = Text("ref");
        targetUrl = Text("target_url") ?? Text("url");
        url = targetUrl;
        Debug.Log("FacebookManager FBSocialAppLinkResult:" + rawResult);
    }
}
