/*
 * Sends a title and text to LINE and routes the single answer back to a script callback. The
 * receiver object and the pending callback live in per-engine state, and the receiver must exist
 * before the native call because the answer is addressed to it by name.
 */
using DiceHost.Engine.Core;
using DiceHost.Engine.Loop;
using DiceHost.Lua;
using DiceHost.Script;

namespace DiceHost.Platform;

/// <summary>Shares a text to LINE through the activity; the answer comes to "_LineMessageReceiver" and reaches the scripts' callback once.</summary>
public static class LineShareUtils
{
    public const string ReceiverName = "_LineMessageReceiver";

    private sealed class State
    {
        public LineShareReceiver? receiver;
        public LuaFunction? onLineCallback;
    }

    private static State S => EngineLoop.Current.GetService<State>();

    public static LineShareReceiver? s_receiver => S.receiver;
    public static LuaFunction? onLineCallback => S.onLineCallback;

    public static void Initialize() => ShareReceiver.Ensure(ref S.receiver, ReceiverName);

    public static void ShareToLineNormal(string mainTitle, string text, LuaFunction? onComplete)
    {
        State st = S;
        LineShareReceiver receiver = ShareReceiver.Ensure(ref st.receiver, ReceiverName);
        // One slot serves all shares: a second share before the first answer replaces the earlier
        // callback.
        AndroidNative.Replace(ref st.onLineCallback, onComplete);
        receiver.ShareCallback = (success, result) =>
        {
            Debug.Log("LineShareUtils onLineShareCallback:" + success + "-" + result);
            LuaFunction? f = st.onLineCallback;
            // Emptied before the call, so a repeated answer finds null, and a callback that starts
            // another share does not have its new callback erased.
            st.onLineCallback = null;
            if (f is null) return;
            LuaFunctionHelper.Call(f, success, result);
            LuaFunctionHelper.Dispose(f);
        };
        AndroidNative.ShareTextToLineNative(mainTitle + "\n" + NativeManager.EscapeUriString(text));
    }
}
