namespace DiceHost.Platform;

/// <summary>Kept for the scripts, which name it; it carries nothing.</summary>
public sealed class FBMessengerResult
{
}
