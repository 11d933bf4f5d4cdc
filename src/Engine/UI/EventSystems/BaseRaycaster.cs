using DiceHost.Engine.Core;
using DiceHost.Engine.Loop;
using DiceHost.Engine.Math;
using DiceHost.Engine.Rendering;

namespace DiceHost.Engine.UI.EventSystems;

/// <summary>
/// Finds what a pointer is over, for one canvas or camera. Enabled raycasters register
/// themselves; the event system asks each of them and sorts the hits together.
/// </summary>
public abstract class BaseRaycaster : Behaviour
{
    // This engine's share of the state below (a new engine starts empty).
    private sealed class State
    {
        public readonly List<BaseRaycaster> all = [];
    }

    private static State S => EngineLoop.Current.GetService<State>();

    public static IReadOnlyList<BaseRaycaster> all => S.all;

    public abstract ICanvasCamera? eventCamera { get; }

    /// <summary>Higher priorities sort first across raycasters (an overlay canvas above the 3D scene).</summary>
    public virtual int sortOrderPriority => int.MinValue;
    public virtual int renderOrderPriority => int.MinValue;

    /// <summary>Adds this raycaster's hits at <see cref="PointerEventData.position"/> to <paramref name="results"/>.</summary>
    public abstract void Raycast(PointerEventData eventData, List<RaycastResult> results);

    protected override void OnEnable()
    {
        if (!S.all.Contains(this)) S.all.Add(this);
    }

    protected override void OnDisable() => S.all.Remove(this);
}
