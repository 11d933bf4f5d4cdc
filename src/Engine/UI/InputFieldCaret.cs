/*
 * Turns the field's caret or selection into quads, using the character and line records of the
 * label's text generator. The field's LateUpdate calls RefreshBlink, which requests a new mesh
 * only when the caret's visibility flips; OnPopulateMesh then reads the field's current state and
 * draws either one caret quad or the selection bands. Field indices refer to the whole text, so
 * they pass through LabelIndex and DisplayIndexOf before they can index those records.
 */
using System.Numerics;
using DiceHost.Engine.Math;
using TextGenerator = DiceHost.Engine.Text.TextGenerator;
using UICharInfo = DiceHost.Engine.Text.UICharInfo;
using UILineInfo = DiceHost.Engine.Text.UILineInfo;

namespace DiceHost.Engine.UI;

/// <summary>
/// Draws a focused <see cref="InputField"/>'s blinking caret, or its selection as one band per
/// line, over the field's label. It lies exactly on the label, so the label's layout records
/// (local units) place it. Made by the field; ignored by layout and raycasts.
/// </summary>
public sealed class InputFieldCaret : MaskableGraphic, ILayoutIgnorer
{
    /// <summary>
    /// Caret visibility as of the last mesh build; RefreshBlink compares against it to avoid a
    /// rebuild every frame.
    /// </summary>
    private bool _shownBlink;

    internal InputField? field { get; set; }

    public bool ignoreLayout => true;

    internal void RefreshBlink()
    {
        bool visible = field is not null && field.caretVisible;
        if (visible != _shownBlink) SetVerticesDirty();
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        InputField? f = field;
        // Stored before the early returns, so even an empty mesh leaves the right state for the
        // next comparison. With a selection it is false, so blinking causes no rebuilds.
        _shownBlink = f is not null && f.caretVisible;
        if (f is null || f.IsDestroyed || !f.isFocused || f.textComponent is not { } label) return;
        TextGenerator gen = label.cachedTextGenerator;
        // Lay the label out now if its own rebuild has not run yet this frame (cached when it has).
        if (label.font is not null) gen.Populate(label.text, label.GetGenerationSettings(label.rectTransform.rect.size));
        IList<UICharInfo> chars = gen.characters;
        IList<UILineInfo> lines = gen.lines;
        float lineHeight = label.fontSize;
        if (!f.hasSelectedText)
        {
            if (!_shownBlink) return;
            (Vector2 top, float height) = CaretPlace(gen, chars, lines, f.LabelIndex(f.caretPosition), lineHeight);
            // Converts pixels to local units: width 2 at 2 pixels per unit gives 1. The floor
            // prevents division by zero.
            float w = f.caretWidth / MathF.Max(0.0001f, label.pixelsPerUnit);
            vh.AddQuad(new Vector2(top.X, top.Y - height), new Vector2(top.X + w, top.Y), f.caretColor, Vector2.Zero, Vector2.One);
            return;
        }
        int start = gen.DisplayIndexOf(f.LabelIndex(f.selectionStart));
        int end = gen.DisplayIndexOf(f.LabelIndex(f.selectionEnd));
        if (chars.Count == 0) return;
        for (int li = 0; li < lines.Count; li++)
        {
            int ls = lines[li].startCharIdx;
            // The end is exclusive. With lines starting at 0 and 6, selection 4 to 9 gives bands 4
            // to 6 and 6 to 9.
            int le = li + 1 < lines.Count ? lines[li + 1].startCharIdx : chars.Count - 1;
            int a = System.Math.Max(start, ls), b = System.Math.Min(end, le);
            if (a >= b) continue;
            float x0 = chars[System.Math.Min(a, chars.Count - 1)].cursorPos.X;
            UICharInfo last = chars[System.Math.Min(b - 1, chars.Count - 1)];
            // Uses the last selected character's own width, because the next record may sit on the
            // following line.
            float x1 = last.cursorPos.X + last.charWidth;
            float top = lines[li].topY, h = lines[li].height > 0 ? lines[li].height : lineHeight;
            vh.AddQuad(new Vector2(x0, top - h), new Vector2(x1, top), f.selectionColor, Vector2.Zero, Vector2.One);
        }
    }

    private static (Vector2 top, float height) CaretPlace(TextGenerator gen, IList<UICharInfo> chars, IList<UILineInfo> lines, int shownIndex, float fallbackHeight)
    {
        if (chars.Count == 0 || lines.Count == 0) return (Vector2.Zero, fallbackHeight);
        int d = System.Math.Clamp(gen.DisplayIndexOf(shownIndex), 0, chars.Count - 1);
        Vector2 pos = chars[d].cursorPos;
        float height = fallbackHeight;
        // Searching backwards finds the last line starting at or before the caret: with starts 0,
        // 6 and 12, index 8 stops at 6.
        for (int li = lines.Count - 1; li >= 0; li--)
        {
            if (lines[li].startCharIdx > d) continue;
            pos.Y = lines[li].topY;
            if (lines[li].height > 0) height = lines[li].height;
            break;
        }
        return (pos, height);
    }
}
