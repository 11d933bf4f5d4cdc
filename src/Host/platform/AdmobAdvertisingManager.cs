using DiceHost.Engine.Core;

namespace DiceHost.Platform;

/// <summary>Kept for the scripts, which name it; it has no behaviour.</summary>
public sealed class AdmobAdvertisingManager : Behaviour
{
}
