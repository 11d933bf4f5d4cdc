namespace DiceHost.Lua.Modules.Lpeg;

/// <summary>
/// A group name that is a table, function or other reference value: equal to another only when it is
/// the same Lua value (by address, which the kept handle holds still), and pushed back as that value.
/// </summary>
internal sealed class LpegName(object handle, IntPtr identity, string typeName)
{
    public object Handle { get; } = handle;

    public override bool Equals(object? obj) => obj is LpegName n && n.Identity == Identity;

    public override int GetHashCode() => Identity.GetHashCode();

    private IntPtr Identity { get; } = identity;

    /// <summary>As messages name it: "(a table)".</summary>
    public override string ToString() => $"(a {typeName})";
}
