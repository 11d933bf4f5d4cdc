/*
 * Stores a subtree's fade, interaction and raycast settings and tells that subtree when one
 * changes. Setters and enabling or disabling broadcast OnCanvasGroupChanged, while the static
 * queries walk up the parents on each call, so no combined result is stored here. Both queries
 * skip inactive or disabled groups.
 */
using System.Numerics;
using DiceHost.Engine.Core;
using DiceHost.Engine.Math;
using DiceHost.Engine.Rendering;

namespace DiceHost.Engine.UI;

/// <summary>
/// Fades, disables and hides from raycasts a whole subtree. Alphas multiply down the tree;
/// <see cref="ignoreParentGroups"/> starts a fresh product at this group.
/// </summary>
[DisallowMultipleComponent]
public sealed class CanvasGroup : Behaviour, ICanvasRaycastFilter, ICloneableComponent
{
    private float _alpha = 1f;
    private bool _interactable = true;
    private bool _blocksRaycasts = true;
    private bool _ignoreParentGroups;

    private CanvasGroup() { }

    public float alpha
    {
        get => _alpha;
        set
        {
            // NaN must be replaced first: Clamp would pass it through, and since NaN never equals
            // itself the check below would broadcast on every set.
            float v = float.IsNaN(value) ? 0f : System.Math.Clamp(value, 0f, 1f);
            if (_alpha == v) return;
            _alpha = v;
            Changed();
        }
    }

    public bool interactable
    {
        get => _interactable;
        set { if (_interactable != value) { _interactable = value; Changed(); } }
    }

    public bool blocksRaycasts
    {
        get => _blocksRaycasts;
        set { if (_blocksRaycasts != value) { _blocksRaycasts = value; Changed(); } }
    }

    public bool ignoreParentGroups
    {
        get => _ignoreParentGroups;
        set { if (_ignoreParentGroups != value) { _ignoreParentGroups = value; Changed(); } }
    }

    public void CopyTo(Component target, IReferenceMap map)
    {
        // Writing the fields directly bypasses the setters, so copying sends no broadcast.
        var t = (CanvasGroup)target;
        t._alpha = _alpha;
        t._interactable = _interactable;
        t._blocksRaycasts = _blocksRaycasts;
        t._ignoreParentGroups = _ignoreParentGroups;
    }

    /// <summary>
    /// Answers for this group alone; neither parent groups nor _ignoreParentGroups is consulted.
    /// </summary>
    public bool IsRaycastLocationValid(Vector2 screenPoint, ICanvasCamera? eventCamera) => _blocksRaycasts;

    protected override void OnEnable() => Changed();

    protected override void OnDisable() => Changed();

    private void Changed()
    {
        // Tests the object rather than isActiveAndEnabled, so that a group being disabled still
        // notifies its subtree.
        if (!destroyed && gameObject.activeInHierarchy) UIBehaviour.Broadcast(transform, u => u.OnCanvasGroupChanged());
    }

    /// <summary>The alpha that the groups on and above <paramref name="t"/> give it.</summary>
    public static float GetEffectiveAlpha(Transform t)
    {
        float a = 1f;
        for (Transform? p = t; p is not null; p = p.parent)
        {
            CanvasGroup? g = p.gameObject.GetComponent<CanvasGroup>();
            if (g is null || !g.isActiveAndEnabled) continue;
            // Multiplying before the break keeps an ignoring group's own alpha. With 0.5 here and
            // 0.8 above the result is 0.4, or 0.5 if this group ignores its parents.
            // CanvasRenderPass.Walk applies the same rule downwards, so the two must agree.
            a *= g._alpha;
            if (g._ignoreParentGroups) break;
        }
        return a;
    }

    /// <summary>False when a group on or above <paramref name="t"/> makes it non-interactable.</summary>
    public static bool AllowsInteraction(Transform t)
    {
        for (Transform? p = t; p is not null; p = p.parent)
        {
            CanvasGroup? g = p.gameObject.GetComponent<CanvasGroup>();
            if (g is null || !g.isActiveAndEnabled) continue;
            // Checked before the break, so a group that ignores its parents can still block
            // interaction itself.
            if (!g._interactable) return false;
            if (g._ignoreParentGroups) break;
        }
        return true;
    }
}
