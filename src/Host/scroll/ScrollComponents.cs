/*
 * Fills the component registry with one table for each scroll component, keyed by the type name
 * and then by field name. Each setter takes the component, the raw template value and a read
 * context; the context converts the value to the type the field needs, and the setter stores the
 * result on the component. The setters only assign: they run no refresh or measuring, so the
 * components work from these values later, in their own start-up code or calls. A member with no
 * entry in its table cannot be set through that table.
 */
using DiceHost.Engine.Core;
using DiceHost.Engine.Serialization;
using DiceHost.Engine.UI;
using Text = DiceHost.Engine.UI.Text;

namespace DiceHost.Scroll;

/// <summary>Registers the scroll helpers with the template field registry.</summary>
public static class ScrollComponents
{
    /// <summary>
    /// The string keys are plain data that the compiler does not check against the members.
    /// Renaming a C# field leaves its key unchanged, and a misspelt key still compiles, so keep
    /// keys in step with the templates.
    /// </summary>
    public static void Register()
    {
        // A field whose setter does not run keeps its initializer: the scale range stays 0.75 to
        // 1.5 and touch stays on. An unset _rectTransform falls back to the component's own
        // transform, and a zero _targetSize is replaced in Awake by that rectangle's size.
        ComponentRegistry.Register<ScalableScrollRect>("ScalableScrollRect", new Dictionary<string, FieldSetter<ScalableScrollRect>>
        {
            ["_rectTransform"] = (c, v, ctx) => c._rectTransform = ctx.ReadReference<RectTransform>(v),
            ["_targetSize"] = (c, v, ctx) => c._targetSize = ctx.ReadVector2(v),
            ["_scaleMin"] = (c, v, ctx) => c._scaleMin = ctx.ReadFloat(v),
            ["_scaleMax"] = (c, v, ctx) => c._scaleMax = ctx.ReadFloat(v),
            ["touchEnable"] = (c, v, ctx) => c.touchEnable = ctx.ReadBool(v),
        });
        // The reference may be left out: the helper then looks for a HorizontalScrollSnap on its
        // own object.
        ComponentRegistry.Register<ScrollSnapHelper>("ScrollSnapHelper", new Dictionary<string, FieldSetter<ScrollSnapHelper>>
        {
            ["_scrollSnap"] = (c, v, ctx) => c._scrollSnap = ctx.ReadReference<HorizontalScrollSnap>(v),
        });
        // The two child lists are read element by element, in template order, and spread into new
        // collections, each element resolved as a reference of its own.
        ComponentRegistry.Register<MainPageHelper>("MainPageHelper", new Dictionary<string, FieldSetter<MainPageHelper>>
        {
            ["_scrollSnap"] = (c, v, ctx) => c._scrollSnap = ctx.ReadReference<HorizontalScrollSnap>(v),
            ["_scrollRect"] = (c, v, ctx) => c._scrollRect = ctx.ReadReference<ScrollRect>(v),
            ["_tabGroup"] = (c, v, ctx) => c._tabGroup = ctx.ReadReference<TabGroup>(v),
            ["_tabBar"] = (c, v, ctx) => c._tabBar = ctx.ReadReference<RectTransform>(v),
            ["_transitionScale"] = (c, v, ctx) => c._transitionScale = ctx.ReadFloat(v),
            ["_shadowFadeSpeed"] = (c, v, ctx) => c._shadowFadeSpeed = ctx.ReadFloat(v),
            ["_childObjects"] = (c, v, ctx) => c._childObjects = [.. ctx.ReadList(v, n => ctx.ReadReference<GameObject>(n))],
            ["_childShadows"] = (c, v, ctx) => c._childShadows = [.. ctx.ReadList(v, n => ctx.ReadReference<Image>(n))],
            ["_normalTabWidth"] = (c, v, ctx) => c._normalTabWidth = ctx.ReadFloat(v),
            ["_childPivot"] = (c, v, ctx) => c._childPivot = ctx.ReadVector2(v),
            ["_shadowColor"] = (c, v, ctx) => c._shadowColor = ctx.ReadColor(v),
        });
        // SetAimIndex turns these numbers into scroll thresholds, so a value set afterwards counts
        // only from its next call. With top margin 10, row height 100, spacing 5 and row 11, the
        // row starts at 10 + 10 * 105 = 1060. A top item margin of 20 gives a top threshold of
        // 1040; a view 600 high and a bottom item margin of 110 give a bottom threshold of 570.
        ComponentRegistry.Register<RankScrollRectHelper>("RankScrollRectHelper", new Dictionary<string, FieldSetter<RankScrollRectHelper>>
        {
            ["_topRankItem"] = (c, v, ctx) => c._topRankItem = ctx.ReadReference<GameObject>(v),
            ["_bottomRankItem"] = (c, v, ctx) => c._bottomRankItem = ctx.ReadReference<GameObject>(v),
            ["scrollRectTopMargin"] = (c, v, ctx) => c.scrollRectTopMargin = ctx.ReadFloat(v),
            ["showBottomRankItemMargin"] = (c, v, ctx) => c.showBottomRankItemMargin = ctx.ReadFloat(v),
            ["showTopRankItemMargin"] = (c, v, ctx) => c.showTopRankItemMargin = ctx.ReadFloat(v),
            ["rankItemHeight"] = (c, v, ctx) => c.rankItemHeight = ctx.ReadFloat(v),
            ["rankItemSpaceing"] = (c, v, ctx) => c.rankItemSpaceing = ctx.ReadFloat(v),
            ["Enabled"] = (c, v, ctx) => c.Enabled = ctx.ReadBool(v),
        });
        ComponentRegistry.Register<TabGroup>("TabGroup", new Dictionary<string, FieldSetter<TabGroup>>
        {
            ["_buttons"] = (c, v, ctx) => c._buttons = [.. ctx.ReadList(v, n => ctx.ReadReference<TabButton>(n))],
        });
        ComponentRegistry.Register<TabButton>("TabButton", new Dictionary<string, FieldSetter<TabButton>>
        {
            ["_button"] = (c, v, ctx) => c._button = ctx.ReadReference<Button>(v),
        });
        ComponentRegistry.Register<SwapTabButton>("SwapTabButton", new Dictionary<string, FieldSetter<SwapTabButton>>
        {
            ["_button"] = (c, v, ctx) => c._button = ctx.ReadReference<Button>(v),
            ["_normalTarget"] = (c, v, ctx) => c._normalTarget = ctx.ReadReference<GameObject>(v),
            ["_normalText"] = (c, v, ctx) => c._normalText = ctx.ReadReference<Text>(v),
            ["_selectedTarget"] = (c, v, ctx) => c._selectedTarget = ctx.ReadReference<GameObject>(v),
            ["_selectedText"] = (c, v, ctx) => c._selectedText = ctx.ReadReference<Text>(v),
        });
        // Setting _isLocked here writes the field directly and skips the Refresh that SetLocked
        // would run, so the assignment alone does not switch the three targets. The _button entry
        // repeats the one for TabButton, the base class.
        ComponentRegistry.Register<MainPageTabButton>("MainPageTabButton", new Dictionary<string, FieldSetter<MainPageTabButton>>
        {
            ["_button"] = (c, v, ctx) => c._button = ctx.ReadReference<Button>(v),
            ["_normalTarget"] = (c, v, ctx) => c._normalTarget = ctx.ReadReference<GameObject>(v),
            ["_selectedTarget"] = (c, v, ctx) => c._selectedTarget = ctx.ReadReference<GameObject>(v),
            ["_lockedTarget"] = (c, v, ctx) => c._lockedTarget = ctx.ReadReference<GameObject>(v),
            ["_isLocked"] = (c, v, ctx) => c._isLocked = ctx.ReadBool(v),
        });
        ComponentRegistry.Register<InnerScrollRect>("InnerScrollRect", new Dictionary<string, FieldSetter<InnerScrollRect>>
        {
            ["content"] = (c, v, ctx) => c.content = ctx.ReadReference<RectTransform>(v),
            ["viewport"] = (c, v, ctx) => c.viewport = ctx.ReadReference<RectTransform>(v),
            ["horizontal"] = (c, v, ctx) => c.horizontal = ctx.ReadBool(v),
            ["vertical"] = (c, v, ctx) => c.vertical = ctx.ReadBool(v),
            ["movementType"] = (c, v, ctx) => c.movementType = ctx.ReadEnum<ScrollRect.MovementType>(v),
            ["inertia"] = (c, v, ctx) => c.inertia = ctx.ReadBool(v),
            ["_dragDeltaRate"] = (c, v, ctx) => c._dragDeltaRate = ctx.ReadFloat(v),
        });
    }
}
