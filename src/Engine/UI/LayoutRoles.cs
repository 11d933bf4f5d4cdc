using System.Runtime.CompilerServices;
using DiceHost.Engine.Core;

namespace DiceHost.Engine.UI;

/// <summary>The layout interfaces a component implements.</summary>
[Flags]
internal enum LayoutRole
{
    None = 0,
    Element = 1 << 1,
    Controller = 1 << 2,
    SelfController = 1 << 3,
    Group = 1 << 4,
    Ignorer = 1 << 5,
    Behaviour = 1 << 6,
}

/// <summary>
/// The layout roles of a component, tested once per component and kept on it: a layout pass asks
/// them of every component it meets several times, and an interface test costs a walk of the type's
/// interface list where a cached flag costs a field read.
/// </summary>
internal static class LayoutRoles
{
    private const int Known = 1;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static LayoutRole Of(Component c)
    {
        int f = c.interfaceFlags;
        if (f == 0) c.interfaceFlags = f = Compute(c);
        return (LayoutRole)f;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Has(Component c, LayoutRole role) => (Of(c) & role) != 0;

    /// <summary>Not destroyed and, when a behaviour, enabled in an active object.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Live(Component c) => !c.destroyed && Enabled(c);

    /// <summary>Not a behaviour, or a behaviour enabled in an active object.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Enabled(Component c) => !Has(c, LayoutRole.Behaviour) || Unsafe.As<Behaviour>(c).isActiveAndEnabled;

    /// <summary>Whether any component of the list has the role (enabled or not).</summary>
    public static bool Any(List<Component> components, LayoutRole role)
    {
        for (int i = 0; i < components.Count; i++)
            if (Has(components[i], role)) return true;
        return false;
    }

    private static int Compute(Component c)
    {
        LayoutRole r = LayoutRole.None;
        if (c is ILayoutElement) r |= LayoutRole.Element;
        if (c is ILayoutController) r |= LayoutRole.Controller;
        if (c is ILayoutSelfController) r |= LayoutRole.SelfController;
        if (c is ILayoutGroup) r |= LayoutRole.Group;
        if (c is ILayoutIgnorer) r |= LayoutRole.Ignorer;
        if (c is Behaviour) r |= LayoutRole.Behaviour;
        return (int)r | Known;
    }
}
