/*
 * Wraps a group join answer, adding only a log line to the base result.
 */
using DiceHost.Engine.Core;
using DiceHost.Native;

namespace DiceHost.Platform;

public sealed class FBSocialGroupJoinResult : FBSocialResult
{
    public FBSocialGroupJoinResult(SocialResult result) : base(result) => Debug.Log("FacebookManager FBSocialGroupJoinResult:" + rawResult);
}
