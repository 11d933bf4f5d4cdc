/*
 * Measures and places children in a single line, with one pair of methods serving both rows and
 * columns. A subclass calls CalcAlongAxis and then SetChildrenAlongAxis for an axis, passing
 * isVertical to say which way the line runs. The order matters because placement along the line
 * reads back the totals that measuring stored. Both steps take child sizes from GetChildSizes and
 * apply the same scale rule, so the space asked for matches the space handed out.
 */
using DiceHost.Engine.Core;

namespace DiceHost.Engine.UI;

/// <summary>
/// Lays children out in one row or column. Along the main axis children get their minimum sizes,
/// grow towards their preferred sizes as room allows, then share what is left by their flexible
/// sizes; with nothing flexible the row sits by the child alignment. Across it each child fills
/// the padded space between its minimum and (if flexible) the full size, or keeps its preferred
/// size, and is aligned in it.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    private float _spacing;
    private bool _childForceExpandWidth = true;
    private bool _childForceExpandHeight = true;
    private bool _childControlWidth = true;
    private bool _childControlHeight = true;
    private bool _childScaleWidth;
    private bool _childScaleHeight;
    private bool _reverseArrangement;

    /// <summary>Space between neighbouring children.</summary>
    public float spacing
    {
        get => _spacing;
        set => SetProperty(ref _spacing, value);
    }

    /// <summary>Every child counts as at least flexible 1 horizontally, so spare width is spread over all of them.</summary>
    public bool childForceExpandWidth
    {
        get => _childForceExpandWidth;
        set => SetProperty(ref _childForceExpandWidth, value);
    }

    /// <summary>
    /// This also acts when heights are not controlled: the child's slot grows, and the child keeps
    /// its height and is aligned inside the slot.
    /// </summary>
    public bool childForceExpandHeight
    {
        get => _childForceExpandHeight;
        set => SetProperty(ref _childForceExpandHeight, value);
    }

    /// <summary>The group sets the children's widths from their layout sizes; otherwise it only moves them.</summary>
    public bool childControlWidth
    {
        get => _childControlWidth;
        set => SetProperty(ref _childControlWidth, value);
    }

    /// <summary>
    /// When off, a child's current rectangle height serves as both its minimum and its preferred
    /// height.
    /// </summary>
    public bool childControlHeight
    {
        get => _childControlHeight;
        set => SetProperty(ref _childControlHeight, value);
    }

    /// <summary>Children take up their scaled width.</summary>
    public bool childScaleWidth
    {
        get => _childScaleWidth;
        set => SetProperty(ref _childScaleWidth, value);
    }

    /// <summary>
    /// Measured heights are multiplied by localScale.Y, and placement advances by the scaled
    /// height, so a child of 40 at scale 0.5 takes up 20.
    /// </summary>
    public bool childScaleHeight
    {
        get => _childScaleHeight;
        set => SetProperty(ref _childScaleHeight, value);
    }

    /// <summary>Children are placed last sibling first.</summary>
    public bool reverseArrangement
    {
        get => _reverseArrangement;
        set => SetProperty(ref _reverseArrangement, value);
    }

    /// <summary>
    /// The target must be of this type or the cast throws. The fields are assigned directly without
    /// SetProperty, and a new setting has to be added here to be copied.
    /// </summary>
    public override void CopyTo(Component target, IReferenceMap map)
    {
        base.CopyTo(target, map);
        var t = (HorizontalOrVerticalLayoutGroup)target;
        t._spacing = _spacing;
        t._childForceExpandWidth = _childForceExpandWidth;
        t._childForceExpandHeight = _childForceExpandHeight;
        t._childControlWidth = _childControlWidth;
        t._childControlHeight = _childControlHeight;
        t._childScaleWidth = _childScaleWidth;
        t._childScaleHeight = _childScaleHeight;
        t._reverseArrangement = _reverseArrangement;
    }

    /// <summary>Sums (main axis) or takes the largest (cross axis) of the children's sizes on one axis.</summary>
    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        float combinedPadding = axis == 0 ? padding.horizontal : padding.vertical;
        bool controlSize = axis == 0 ? _childControlWidth : _childControlHeight;
        bool useScale = axis == 0 ? _childScaleWidth : _childScaleHeight;
        bool forceExpand = axis == 0 ? _childForceExpandWidth : _childForceExpandHeight;
        float totalMin = combinedPadding, totalPreferred = combinedPadding, totalFlexible = 0f;
        // True when the axis measured runs across the line: axis 1 for a row, axis 0 for a column.
        bool alongOtherAxis = isVertical ^ (axis == 1);
        List<RectTransform> children = rectChildren;
        foreach (RectTransform child in children)
        {
            GetChildSizes(child, axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
            if (useScale)
            {
                float s = ScaleOf(child, axis);
                min *= s;
                preferred *= s;
                // Flexible is scaled too because placement multiplies the whole child size by the
                // scale; only then do the shares add up to the surplus.
                flexible *= s;
            }
            if (alongOtherAxis)
            {
                // Padding is added per child here because the largest padded child decides the
                // size, not a sum.
                totalMin = MathF.Max(min + combinedPadding, totalMin);
                totalPreferred = MathF.Max(preferred + combinedPadding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + _spacing;
                totalPreferred += preferred + _spacing;
                totalFlexible += flexible;
            }
        }
        // The loop adds a gap after every child, so the last one is taken off: padding 20 and
        // three children of 50 with gaps of 10 give 20 + 180 - 10 = 190. An empty group added no
        // gap and keeps its bare padding.
        if (!alongOtherAxis && children.Count > 0)
        {
            totalMin -= _spacing;
            totalPreferred -= _spacing;
        }
        // Keeps preferred from falling below minimum, so the later interpolation between the two
        // never has a negative range.
        totalPreferred = MathF.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    /// <summary>Places (and, when controlling size, sizes) the children on one axis.</summary>
    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        float size = rectTransform.rect.size[axis];
        bool controlSize = axis == 0 ? _childControlWidth : _childControlHeight;
        bool useScale = axis == 0 ? _childScaleWidth : _childScaleHeight;
        bool forceExpand = axis == 0 ? _childForceExpandWidth : _childForceExpandHeight;
        float alignment = GetAlignmentOnAxis(axis);
        bool alongOtherAxis = isVertical ^ (axis == 1);
        List<RectTransform> children = rectChildren;
        int n = children.Count;

        // Across the line children do not compete for room, so each is sized and aligned on its
        // own and the stored totals are not used.
        if (alongOtherAxis)
        {
            float innerSize = size - (axis == 0 ? padding.horizontal : padding.vertical);
            for (int k = 0; k < n; k++)
            {
                RectTransform child = children[_reverseArrangement ? n - 1 - k : k];
                GetChildSizes(child, axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
                float scale = useScale ? ScaleOf(child, axis) : 1f;
                // With size 300 and padding 20 the inner size is 280: a child with minimum 50 and
                // preferred 120 gets 120, or 280 if flexible. A minimum of 320 wins and overflows.
                // The inner Max keeps the upper bound from dropping below min, which would make
                // Clamp throw.
                float required = System.Math.Clamp(innerSize, min, MathF.Max(min, flexible > 0f ? size : preferred));
                float start = GetStartOffset(axis, required * scale);
                if (controlSize) SetChildAlongAxisWithScale(child, axis, start, required, scale);
                else
                {
                    float own = child.rect.size[axis];
                    // The child keeps its own size and is shifted inside its slot: slot 280, own
                    // size 100 and alignment 0.5 move it by 90.
                    SetChildAlongAxisWithScale(child, axis, start + (required - own) * alignment * scale, own, scale);
                }
            }
            return;
        }

        float pos = axis == 0 ? padding.left : padding.top;
        float totalMin = GetTotalMinSize(axis), totalPreferred = GetTotalPreferredSize(axis), totalFlexible = GetTotalFlexibleSize(axis);
        float flexibleMultiplier = 0f;
        // Room beyond the preferred sizes. Without flexible children it moves the whole line by
        // the alignment; otherwise it is shared out. A surplus of 200 over flexible sizes 1 and 3
        // gives a multiplier of 50, so the children gain 50 and 150.
        float surplus = size - totalPreferred;
        if (surplus > 0f)
        {
            // The stored total includes padding, which is removed here because GetStartOffset is
            // given the content size alone, as in the branch above.
            if (totalFlexible == 0f) pos = GetStartOffset(axis, totalPreferred - (axis == 0 ? padding.horizontal : padding.vertical));
            else if (totalFlexible > 0f) flexibleMultiplier = surplus / totalFlexible;
        }
        float minToPreferred = 0f;
        // How far children grow from minimum to preferred: size 250 between totals 200 and 300
        // gives 0.5, so a child of 50 to 90 gets 70. Below the minimum total it stays 0 and the
        // line overflows. The check avoids dividing by zero when the totals are equal.
        if (totalMin != totalPreferred) minToPreferred = System.Math.Clamp((size - totalMin) / (totalPreferred - totalMin), 0f, 1f);
        for (int k = 0; k < n; k++)
        {
            RectTransform child = children[_reverseArrangement ? n - 1 - k : k];
            GetChildSizes(child, axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
            float scale = useScale ? ScaleOf(child, axis) : 1f;
            float childSize = min + (preferred - min) * minToPreferred + flexible * flexibleMultiplier;
            if (controlSize) SetChildAlongAxisWithScale(child, axis, pos, childSize, scale);
            else
            {
                float own = child.rect.size[axis];
                SetChildAlongAxisWithScale(child, axis, pos + (childSize - own) * alignment * scale, own, scale);
            }
            // Advances by the slot, not by the child's own size, so a child that keeps its size
            // does not pull its neighbours out of place.
            pos += childSize * scale + _spacing;
        }
    }

    private static float ScaleOf(RectTransform child, int axis) => axis == 0 ? child.localScale.X : child.localScale.Y;

    /// <summary>
    /// Sizes before scaling. An uncontrolled child has equal minimum and preferred sizes, so it
    /// never shrinks or grows towards anything.
    /// </summary>
    private static void GetChildSizes(RectTransform child, int axis, bool controlSize, bool forceExpand,
        out float min, out float preferred, out float flexible)
    {
        if (!controlSize)
        {
            min = child.rect.size[axis];
            preferred = min;
            flexible = 0f;
        }
        else
        {
            LayoutUtility.GetSizes(child, axis, out min, out preferred, out flexible);
        }
        // Applied to uncontrolled children as well, where it widens the slot only. A child already
        // above 1 keeps its larger share.
        if (forceExpand) flexible = MathF.Max(flexible, 1f);
    }
}
