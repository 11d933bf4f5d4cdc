using DiceHost.Lua;

namespace DiceHost.Widgets;

/// <summary>
/// The widget room's script-facing classes. The script bridge's export list sits below this room and
/// cannot name them, so the boot adds these once the Lua state exists.
/// </summary>
public static class WidgetExports
{
    public static readonly Type[] Classes =
    [
        typeof(VirtualList),
        typeof(VirtualList.Axis),
        typeof(VirtualListItem),
        typeof(VirtualListItemAni),
        typeof(RichText),
        typeof(RichTextNode),
        typeof(RichTextType),
        typeof(ExText),
        typeof(TextEffect),
        typeof(MultiTextEffect),
        typeof(BentText),
        typeof(TextSkewEffect),
        typeof(UIFillSlicedImage),
        typeof(SliceFillMethod),
        typeof(EdgeFillMethod),
        typeof(SkewImage),
        typeof(ImageGlow),
        typeof(BtnColorType),
        typeof(UICustomButton),
        typeof(UICustomCloseButton),
        typeof(ButtonWithText),
        typeof(IconWithText),
        typeof(ShareBtnText),
        typeof(GameKeyboard),
        typeof(EditorInputField),
        typeof(DragListener),
        typeof(ClickAudio),
        typeof(UIUtils),
    ];

    public static void Register(LuaBinder binder)
    {
        foreach (Type type in Classes) binder.RegisterOnFirstUse(type, null);
    }
}
