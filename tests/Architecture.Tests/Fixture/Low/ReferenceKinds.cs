/*
 * Supplies the specimens that the rule table tests look up, by type and member name, in the graph
 * read from this test assembly's own build. The tests use only the compiled metadata and IL, so
 * renaming a type or member here breaks its matching row in ReferenceKinds.
 */
using DiceHost.Architecture.Tests.Fixture.High;

namespace DiceHost.Architecture.Tests.Fixture.Low;

// Each type names the higher fixture room in exactly one way; RoomRuleTableTests lists them.
#pragma warning disable CS0067, CS0169, CS0649, CA1822

internal class ViaBase : HighTarget;

internal class ViaInterface : IHighMarker;

internal class ViaField
{
    private HighTarget? _target;
}

internal class ViaProperty
{
    public HighTarget? Target { get; set; }
}

internal class ViaEvent
{
    public event Action<HighTarget>? Changed;
}

internal class ViaParameter
{
    public void Take(HighTarget target) { }
}

internal class ViaGenericArgument
{
    /// <summary>
    /// The constructor call's declaring type is List of HighTarget, and unwrapping its generic
    /// argument gives the edge.
    /// </summary>
    public int Make() => new List<HighTarget>().Count;
}

[High]
internal class ViaAttribute;

[Uses(typeof(HighTarget))]
internal class ViaTypeofAttribute;

internal class ViaStaticField
{
    public int Read() => HighTarget.Count;
}

internal class ViaCall
{
    public object Call() => HighTarget.Make();
}

internal class ViaTypeof
{
    public Type Token() => typeof(HighTarget);
}

internal class ViaLambda
{
    /// <summary>
    /// The field read lands in a compiler-made method named like &lt;Lambda&gt;b__0_0, which
    /// CleanMember cuts back to Lambda.
    /// </summary>
    public Func<int> Lambda() => () => HighTarget.Count;
}

internal class ViaIterator
{
    public IEnumerable<int> Iterate()
    {
        yield return HighTarget.Count;
    }
}

internal class ViaAsync
{
    public async Task<int> Wait()
    {
        await Task.Yield();
        return HighTarget.Count;
    }
}

internal class ViaConstraint<T> where T : HighTarget;

internal class ViaCatch
{
    public bool Guard(Action a)
    {
        try
        {
            a();
            return true;
        }
        catch (HighException)
        {
            return false;
        }
    }
}

internal class ViaOuter
{
    internal class Inner
    {
        private HighTarget? _target;
    }
}

/// <summary>
/// Names only its own field and library types, so it must yield no violation.
/// </summary>
internal class Clean
{
    private int _count;
    public int Count() => _count + new List<int>().Count;
}

[AttributeUsage(AttributeTargets.All)]
internal sealed class UsesAttribute(Type type) : Attribute
{
    public Type Type { get; } = type;
}
