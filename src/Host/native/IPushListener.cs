namespace DiceHost.Native;

/// <summary>Token and message events of the push SDK; they may arrive off the main thread, and their arguments may be missing.</summary>
public interface IPushListener
{
    void OnTokenReceived(string? token);
    void OnMessageReceived(PushMessage? message);
}
