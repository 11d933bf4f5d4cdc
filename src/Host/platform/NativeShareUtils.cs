using DiceHost.Lua;

namespace DiceHost.Platform;

/// <summary>The system share sheet: a text with its link, or an image; the answer is the native bridge's share completion.</summary>
public static class NativeShareUtils
{
    public static void NativeShareUrl(string text, string url, LuaFunction? onCallback)
    {
        AndroidNative.SetLaunchNativeShareComplete(onCallback);
        AndroidNative.LaunchNativeShare(text + url);
    }

    public static void NativeShareImage(byte[] byteData, LuaFunction? onCallback)
    {
        AndroidNative.SetLaunchNativeShareComplete(onCallback);
        AndroidNative.ShareImage(byteData);
    }
}
