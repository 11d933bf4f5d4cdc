namespace DiceHost.Net;

/// <summary>
/// The network room's script-facing classes. The script bridge's export list sits below this room
/// and cannot name them, so the boot adds these once the Lua state exists.
/// </summary>
public static class NetExports
{
    public static readonly Type[] Classes = [typeof(SocketClient), typeof(HttpServiceManager), typeof(ChatSocket), typeof(SimpleHttpRequestManager), typeof(FileDownloader), typeof(TextureDownloader), typeof(Platform.NativeManager)];
}
