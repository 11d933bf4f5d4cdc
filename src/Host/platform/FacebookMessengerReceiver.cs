namespace DiceHost.Platform;

/// <summary>The component of "_FacebookMessengerMessageReceiver".</summary>
public sealed class FacebookMessengerReceiver : ShareReceiver
{
}
