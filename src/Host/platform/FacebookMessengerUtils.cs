/*
 * Sends a share to Messenger and brings the answer back to one script callback. Initialize
 * prepares the receiver early, but each share ensures it again and so does not depend on that
 * call. The receiver and the single callback slot live in a service of the current engine loop, so
 * a new share replaces a callback still waiting.
 */
using DiceHost.Engine.Core;
using DiceHost.Engine.Loop;
using DiceHost.Lua;
using DiceHost.Script;

namespace DiceHost.Platform;

/// <summary>Shares to Messenger through the activity; the answer comes to "_FacebookMessengerMessageReceiver" and reaches the scripts' callback once.</summary>
public static class FacebookMessengerUtils
{
    public const string ReceiverName = "_FacebookMessengerMessageReceiver";

    private sealed class State
    {
        public FacebookMessengerReceiver? receiver;
        public LuaFunction? onMessengerCallback;
    }

    private static State S => EngineLoop.Current.GetService<State>();

    public static FacebookMessengerReceiver? s_receiver => S.receiver;
    public static LuaFunction? onMessengerCallback => S.onMessengerCallback;

    public static void Initialize() => ShareReceiver.Ensure(ref S.receiver, ReceiverName);

    public static void ShareToMessengerNormal(string mainTitle, string subTitle, string imageUrl, string lowestVer, LuaFunction? onComplete)
    {
        State st = S;
        FacebookMessengerReceiver receiver = ShareReceiver.Ensure(ref st.receiver, ReceiverName);
        AndroidNative.Replace(ref st.onMessengerCallback, onComplete);
        // Uses the captured state, so the answer reaches the slot of the loop that began the
        // share.
        receiver.ShareCallback = (success, result) =>
        {
            Debug.Log("FacebookMessengerUtils onMessengerShareCallback:" + success + "-" + result);
            LuaFunction? f = st.onMessengerCallback;
            // Emptied before the call, so a share started inside the callback keeps its own
            // callback and a repeated answer finds nothing.
            st.onMessengerCallback = null;
            if (f is null) return;
            LuaFunctionHelper.Call(f, success, result);
            LuaFunctionHelper.Dispose(f);
        };
        string escaped = NativeManager.EscapeUriString(imageUrl);
        Debug.Log("mainTitle : " + mainTitle);
        Debug.Log("subTitle : " + subTitle);
        Debug.Log("imageUrl : " + escaped);
        Debug.Log("lowestVer : " + lowestVer);
        AndroidNative.ShareToMessengerNative(mainTitle, subTitle, escaped, lowestVer);
    }
}
