using DiceHost.Engine.Core;
using DiceHost.Engine.Math;
using DiceHost.Engine.Rendering;

namespace DiceHost.Engine.UI.EventSystems;

/// <summary>
/// Finds what a pointer is over, for one canvas or camera. Enabled raycasters register
/// themselves; the event system asks each of them and sorts the hits together.
/// </summary>
public abstract class BaseRaycaster : Behaviour
{
    private static readonly List<BaseRaycaster> s_all = [];

    public static IReadOnlyList<BaseRaycaster> all => s_all;

    public abstract ICanvasCamera? eventCamera { get; }

    /// <summary>Higher priorities sort first across raycasters (an overlay canvas above the 3D scene).</summary>
    public virtual int sortOrderPriority => int.MinValue;
    public virtual int renderOrderPriority => int.MinValue;

    /// <summary>Adds this raycaster's hits at <see cref="PointerEventData.position"/> to <paramref name="results"/>.</summary>
    public abstract void Raycast(PointerEventData eventData, List<RaycastResult> results);

    protected override void OnEnable()
    {
        if (!s_all.Contains(this)) s_all.Add(this);
    }

    protected override void OnDisable() => s_all.Remove(this);

    internal static void ResetAll() => s_all.Clear();
}
