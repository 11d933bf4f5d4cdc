/*
 * Holds a routine for as long as the polled predicate returns true.
 */
namespace DiceHost.Engine.Loop;

public sealed class WaitWhile(Func<bool> predicate) : CustomYieldInstruction
{
    public override bool keepWaiting => predicate();
}
