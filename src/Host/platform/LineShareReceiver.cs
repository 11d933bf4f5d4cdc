namespace DiceHost.Platform;

/// <summary>The component of "_LineMessageReceiver".</summary>
public sealed class LineShareReceiver : ShareReceiver
{
}
