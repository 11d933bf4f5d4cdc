/*
 * Adds the post id to a share's base result.
 */
using DiceHost.Engine.Core;
using DiceHost.Native;

namespace DiceHost.Platform;

public sealed class FBSocialShareResult : FBSocialResult
{
    public string? postId;

    public FBSocialShareResult(SocialResult result) : base(result)
    {
        // A missing or null "postId" falls back to "id"; without either it stays null.
        postId = Text("postId") ?? Text("id");
        Debug.Log("FacebookManager FBSocialShareResult:" + rawResult);
    }
}
