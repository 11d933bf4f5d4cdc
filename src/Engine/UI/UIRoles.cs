using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using DiceHost.Engine.Core;

namespace DiceHost.Engine.UI;

/// <summary>The layout and mesh interfaces a component implements.</summary>
[Flags]
internal enum UIRole
{
    None = 0,
    Element = 1 << 1,
    Controller = 1 << 2,
    SelfController = 1 << 3,
    Group = 1 << 4,
    Ignorer = 1 << 5,
    Behaviour = 1 << 6,
    /// <summary>A layout element whose input calculation does something (a group, or one with a body in either method).</summary>
    Calculates = 1 << 7,
    MeshModifier = 1 << 8,
    MaterialModifier = 1 << 9,
}

/// <summary>
/// The layout and mesh roles of a component, tested once per component and kept on it: a layout pass
/// asks them of every component it meets several times (a mesh rebuild of every component beside the graphic), and an interface test costs a walk of the type's
/// interface list where a cached flag costs a field read. A subtree's summary (the roles found in it)
/// lets a pass skip a subtree with nothing for it, such as the rows under a list's group: no
/// controller to call, no element whose input calculation does anything. The summary is kept on the
/// transform and forgotten when the subtree gains or loses a component or a child.
/// </summary>
internal static class UIRoles
{
    private const int Known = 1;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static UIRole Of(Component c)
    {
        int f = c.interfaceFlags;
        if (f == 0) c.interfaceFlags = f = Compute(c);
        return (UIRole)f;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Has(Component c, UIRole role) => (Of(c) & role) != 0;

    /// <summary>Not destroyed and, when a behaviour, enabled in an active object.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Live(Component c) => !c.destroyed && Enabled(c);

    /// <summary>Not a behaviour, or a behaviour enabled in an active object.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Enabled(Component c) => !Has(c, UIRole.Behaviour) || Unsafe.As<Behaviour>(c).isActiveAndEnabled;

    /// <summary>Whether any component of the list has the role (enabled or not).</summary>
    public static bool Any(List<Component> components, UIRole role)
    {
        for (int i = 0; i < components.Count; i++)
            if (Has(components[i], role)) return true;
        return false;
    }

    private const UIRole SubtreeMask = UIRole.Controller | UIRole.Calculates;

    /// <summary>The roles met anywhere in the subtree of <paramref name="t"/> (components enabled or not, objects active or not).</summary>
    public static UIRole InSubtree(Transform t)
    {
        int f = t.subtreeFlags;
        if (f != 0) return (UIRole)f;
        UIRole r = UIRole.None;
        List<Component> raw = t.gameObject.GetComponentsRaw();
        for (int i = 0; i < raw.Count; i++) r |= Of(raw[i]) & SubtreeMask;
        for (int i = 0; i < t.childCount; i++) r |= InSubtree(t.GetChild(i));
        t.subtreeFlags = (int)r | Known;
        return r;
    }

    // Whether a layout element type's input calculation has a body; asked once per type.
    private static readonly ConcurrentDictionary<Type, bool> s_calculates = new();

    private static bool Calculates(Type type) => s_calculates.GetOrAdd(type, static t =>
    {
        InterfaceMapping map = t.GetInterfaceMap(typeof(ILayoutElement));
        for (int i = 0; i < map.InterfaceMethods.Length; i++)
        {
            string name = map.InterfaceMethods[i].Name;
            if (name != nameof(ILayoutElement.CalculateLayoutInputHorizontal) && name != nameof(ILayoutElement.CalculateLayoutInputVertical)) continue;
            if (!IsEmpty(map.TargetMethods[i])) return true;
        }
        return false;
    });

    // Only no-ops and a return: anything else (or a body that cannot be read) counts as work.
    private static bool IsEmpty(MethodInfo method)
    {
        byte[]? il = method.GetMethodBody()?.GetILAsByteArray();
        if (il is null || il.Length == 0 || il[^1] != 0x2A) return false;
        for (int i = 0; i < il.Length - 1; i++)
            if (il[i] != 0x00) return false;
        return true;
    }

    private static int Compute(Component c)
    {
        UIRole r = UIRole.None;
        if (c is ILayoutElement) r |= UIRole.Element | (c is ILayoutGroup || Calculates(c.GetType()) ? UIRole.Calculates : UIRole.None);
        if (c is ILayoutController) r |= UIRole.Controller;
        if (c is ILayoutSelfController) r |= UIRole.SelfController;
        if (c is ILayoutGroup) r |= UIRole.Group;
        if (c is ILayoutIgnorer) r |= UIRole.Ignorer;
        if (c is Behaviour) r |= UIRole.Behaviour;
        if (c is IMeshModifier) r |= UIRole.MeshModifier;
        if (c is IMaterialModifier) r |= UIRole.MaterialModifier;
        return (int)r | Known;
    }
}
