namespace DiceHost.Native;

/// <summary>A component that takes messages from the native layer by method name, one string each.</summary>
public interface INativeMessageReceiver
{
    /// <summary>Handles the message; false when this receiver has no method of that name.</summary>
    bool ReceiveNativeMessage(string method, string message);
}
