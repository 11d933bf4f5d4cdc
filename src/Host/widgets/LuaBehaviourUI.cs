/*
 * A shortcut looks up the component it needs on the target and returns false, changing nothing,
 * when that is missing. The text width query is given its component and measures from the font
 * atlas. The class holds no state, so one shared instance is enough.
 */
using System.Text;
using DiceHost.Engine.Assets;
using DiceHost.Engine.Core;
using DiceHost.Engine.Text;
using DiceHost.Engine.UI;
using DiceHost.Script;
using Text = DiceHost.Engine.UI.Text;

namespace DiceHost.Widgets;

/// <summary>The script behaviours' shortcuts on real UI components.</summary>
public sealed class LuaBehaviourUI : ILuaBehaviourUI
{
    public static readonly LuaBehaviourUI Shared = new();

    public bool SetText(GameObject target, string text)
    {
        if (target.GetComponent<Text>() is not { } label) return false;
        label.text = text;
        return true;
    }

    public bool SetInputText(GameObject target, string text)
    {
        if (target.GetComponent<InputField>() is not { } field) return false;
        field.text = text;
        return true;
    }

    public bool SetInputPlaceholder(GameObject target, string text)
    {
        // Only a Text placeholder can take the string; a missing field, no placeholder or another
        // kind of graphic gives false.
        if (target.GetComponent<InputField>()?.placeholder is not Text placeholder) return false;
        placeholder.text = text;
        return true;
    }

    public bool SetSprite(GameObject target, Sprite? sprite, bool nativeSize)
    {
        if (target.GetComponent<Image>() is not { } image) return false;
        image.sprite = sprite;
        // A null sprite has no size to take over, so clearing the image keeps its rectangle.
        if (nativeSize && sprite is not null) image.SetNativeSize();
        return true;
    }

    public bool InvokeButtonClick(GameObject target)
    {
        if (target.GetComponent<Button>() is not { } button) return false;
        button.onClick.Invoke();
        return true;
    }

    public bool SetAlpha(GameObject target, float alpha)
    {
        if (target.GetComponent<Graphic>() is not { } graphic) return false;
        var c = graphic.color;
        c.a = alpha;
        graphic.color = c;
        return true;
    }

    /// <summary>No trail renderer exists in this engine yet, so there is nothing to switch.</summary>
    public bool SetTrailEmitting(GameObject target, bool emitting) => false;

    /// <summary>
    /// Adds up glyph advances in the normal style, whatever style the label has. Tags count as
    /// ordinary characters and characters without a glyph add nothing: advances of 10 and 12 plus
    /// one missing glyph give 22.
    /// </summary>
    public float GetTextStrWidth(Component label)
    {
        if (label is not Text text || text.font is null) return 0f;
        float width = 0f;
        FontAtlas atlas = FontAtlas.Get(text.font, text.fontSize, FontStyle.Normal);
        foreach (Rune r in text.text.EnumerateRunes())
            if (atlas.TryGetGlyph(r.Value, text.fontSize, FontStyle.Normal, out GlyphInfo g)) width += g.advance;
        return width;
    }
}
