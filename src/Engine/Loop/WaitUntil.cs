/*
 * Holds a routine until the predicate, called on each poll, returns true.
 */
namespace DiceHost.Engine.Loop;

public sealed class WaitUntil(Func<bool> predicate) : CustomYieldInstruction
{
    public override bool keepWaiting => !predicate();
}
