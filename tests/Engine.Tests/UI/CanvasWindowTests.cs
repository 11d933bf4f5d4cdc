/*
 * Draws one canvas in the shared window, captures the frame, saves it as a PNG and checks colours
 * at pixel positions worked out by hand. The constructor adds the canvas pass to the fixture's
 * renderer, and Dispose takes it out again and destroys the canvas, because the fixture's window
 * outlives a test. Shapes are probed at single pixels; words are found by GlyphBox, which turns
 * text vertices into a screen box, and read back by Pixels. The probes depend on the pixel boxes
 * noted beside the elements, so moving or resizing an element means working out its probes again.
 */
using System.Numerics;
using DiceHost.Engine.Backends.Raylib;
using DiceHost.Engine.Assets;
using DiceHost.Engine.Core;
using DiceHost.Engine.Math;
using DiceHost.Engine.Rendering;
using DiceHost.Engine.Tests.Hosting;
using DiceHost.Engine.Tests.Rendering;
using DiceHost.Engine.Tests.Text;
using DiceHost.Engine.Text;
using DiceHost.Engine.UI;
using Object = DiceHost.Engine.Core.Object;

namespace DiceHost.Engine.Tests.UI;

/// <summary>
/// A fixture canvas drawn through the real path (canvas, scaler, canvas pass, window renderer) under
/// Xvfb, checked by colours in regions of the game-resolution screenshot. The scaler doubles canvas
/// units, so a unit at (x, y) from the canvas centre is the frame pixel (320 + 2x, 570 + 2y).
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class CanvasWindowTests : IDisposable
{
    /// <summary>
    /// No channel is near zero, so the panel can be told from the black clear colour and from dark
    /// fringes around glyphs.
    /// </summary>
    private static readonly Color32 Panel = new(51, 51, 77, 255);
    private static readonly Color32 Red = new(255, 0, 0, 255);
    private static readonly Color32 Green = new(0, 255, 0, 255);
    private static readonly Color32 Blue = new(0, 0, 255, 255);
    private static readonly Color32 Yellow = new(255, 255, 0, 255);
    private static readonly Color32 Magenta = new(255, 0, 255, 255);

    private readonly WindowFixture _window;
    /// <summary>
    /// Held in a field because Dispose must remove the same instance that the constructor added.
    /// </summary>
    private readonly CanvasRenderPass _pass = new();
    /// <summary>
    /// Stays null until the test builds its canvas, which is why Dispose checks it.
    /// </summary>
    private GameObject? _root;

    public CanvasWindowTests(WindowFixture window)
    {
        _window = window;
        _window.Renderer.AddPass(_pass);
    }

    private static void AssertPixel(Texture2D shot, int x, int y, Color32 expected, string what, int tolerance = 14) =>
        Shot.AssertPixel(shot, x, y, expected, what, tolerance);

    private static T Add<T>(Transform parent, string name, Vector2 size, Vector2 position) where T : Component =>
        UiScene.Add<T>(parent, name, size, position);

    /// <summary>
    /// Columns and rows 0 to 3 and 12 to 15 are red, leaving an 8 x 8 green centre. The four 4s in
    /// the border vector must match that painted width, or the slices would cut through the
    /// colours.
    /// </summary>
    private static Sprite SlicedSprite()
    {
        // 16 x 16: a red border 4 texels wide around a green centre.
        var tex = new Texture2D(16, 16) { name = "frame" };
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 16; x++)
                tex.SetPixel(x, y, x < 4 || y < 4 || x >= 12 || y >= 12 ? Color.red : Color.green);
        tex.Apply();
        return Sprite.Create(tex, new Rect(0, 0, 16, 16), new Vector2(0.5f, 0.5f), 100f, new Vector4(4, 4, 4, 4));
    }

    /// <summary>
    /// Both texels are white and differ only in alpha, so alpha alone decides the mask's shape.
    /// Point filtering keeps the step between them sharp: stretched to 160 pixels from px 80, it
    /// falls at px 160.
    /// </summary>
    private static Sprite HalfSprite()
    {
        // Left texel transparent, right texel opaque: a mask of this shape covers only its right half.
        var tex = new Texture2D(2, 1) { name = "half", filterMode = FilterMode.Point };
        tex.SetPixel(0, 0, new Color(1, 1, 1, 0));
        tex.SetPixel(1, 0, Color.white);
        tex.Apply();
        return Sprite.Create(tex, new Rect(0, 0, 2, 1), new Vector2(0.5f, 0.5f));
    }

    /// <summary>The screen-pixel box of display characters [start, start + length) of a label.</summary>
    private static (int x0, int y0, int x1, int y1) GlyphBox(DiceHost.Engine.UI.Text label, string word)
    {
        TextGenerator gen = label.cachedTextGenerator;
        // Takes the first exact, case-sensitive match, so a word passed in should occur once in
        // the display text.
        int start = gen.displayText.IndexOf(word, StringComparison.Ordinal);
        Assert.True(start >= 0, $"'{word}' not in '{gen.displayText}'");
        // Vertices come four to a visible character and none to white space, so the index counts
        // visible characters only. For "RED" after "Plain words then " that is 5 + 5 + 4 = 14,
        // giving vertices 56 to 67.
        int visibleBefore = gen.displayText[..start].Count(c => !char.IsWhiteSpace(c));
        Matrix4x4 m = label.transform.localToWorldMatrix;
        // The box starts inside out, so the first vertex sets all four sides.
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        // The word must contain no white space, since its whole length is counted as visible
        // characters.
        for (int i = visibleBefore * 4; i < (visibleBefore + word.Length) * 4; i++)
        {
            Vector3 p = Vector3.Transform(gen.verts[i].position, m);
            x0 = MathF.Min(x0, p.X);
            y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X);
            y1 = MathF.Max(y1, p.Y);
        }
        // Rounding outwards keeps the partly covered edge pixels in the box, and those are the
        // ones the fringe checks need to see.
        return ((int)MathF.Floor(x0), (int)MathF.Floor(y0), (int)MathF.Ceiling(x1), (int)MathF.Ceiling(y1));
    }

    /// <summary>
    /// The upper bounds are exclusive, which fits the rounded-up maximum from GlyphBox.
    /// </summary>
    private static List<Color32> Pixels(Texture2D shot, (int x0, int y0, int x1, int y1) box)
    {
        var list = new List<Color32>();
        for (int y = box.y0; y < box.y1; y++)
            for (int x = box.x0; x < box.x1; x++) list.Add(shot.GetPixel32(x, y));
        return list;
    }

    [WindowFact]
    public void Fixture_canvas_draws_panel_sliced_image_fill_rich_text_and_both_masks_where_expected()
    {
        // Stored in the field before anything is added to it, so Dispose can destroy the canvas
        // even if a later step throws.
        _root = new GameObject("Canvas", typeof(RectTransform));
        _root.AddComponent<Canvas>();
        var scaler = _root.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        // Half the 640 x 1140 frame on both axes, so width and height give the same scale of 2 and
        // the way they are weighed against each other makes no difference.
        scaler.referenceResolution = new Vector2(320, 570);
        Transform canvas = _root.transform;

        // Added first, so the later siblings draw over it and it shows wherever one of them is
        // masked, clipped or unfilled.
        Image panel = Add<Image>(canvas, "panel", new Vector2(300, 550), Vector2.Zero);   // px 20..620 x 20..1120
        panel.color = Panel;

        Image sliced = Add<Image>(canvas, "sliced", new Vector2(100, 60), new Vector2(-80, 200));   // px 60..260 x 910..1030
        sliced.sprite = SlicedSprite();
        sliced.type = Image.Type.Sliced;
        sliced.pixelsPerUnitMultiplier = 0.5f;   // 4 texels of border -> 8 units -> 16 pixels

        Image bar = Add<Image>(canvas, "bar", new Vector2(200, 20), new Vector2(0, 120));   // px 120..520 x 790..830
        bar.color = Yellow;
        bar.type = Image.Type.Filled;
        bar.fillMethod = Image.FillMethod.Horizontal;
        bar.fillOrigin = (int)Image.OriginHorizontal.Left;
        bar.fillAmount = 0.6f;   // ends at px 360

        var label = Add<DiceHost.Engine.UI.Text>(canvas, "label", new Vector2(140, 100), new Vector2(0, 20));   // px 180..460 x 510..710
        label.font = TestFonts.DejaVu();
        label.fontSize = 14;
        // Lines that don't fit the box height still get glyphs, so a word on a late line keeps the
        // vertices that GlyphBox looks up.
        label.verticalOverflow = VerticalWrapMode.Overflow;
        label.text = "Plain words then <color=#ff0000>RED</color> and <b>bold</b> <color=#00ff00>green</color> at the end";

        // Stencil mask of a half-transparent shape: px 80..240 x 250..410, visible part 160..240.
        Image maskShape = Add<Image>(canvas, "mask", new Vector2(80, 80), new Vector2(-80, -120));
        maskShape.sprite = HalfSprite();
        maskShape.gameObject.AddComponent<Mask>().showMaskGraphic = false;
        // Reaches 40 pixels past the mask on every side, so the probes right of, above and below
        // the shape lie where this child would be blue without the mask.
        Add<Image>(maskShape.transform, "masked", new Vector2(120, 120), Vector2.Zero).color = Blue;   // px 40..280 x 210..450

        // Scissor: px 400..560 x 250..410.
        RectTransform clip = UiScene.Node(canvas, "clip");
        clip.sizeDelta = new Vector2(80, 80);
        clip.anchoredPosition = new Vector2(80, -120);
        clip.gameObject.AddComponent<RectMask2D>();
        // Wider than the clip by 80 pixels on each side, so the probes at x 385 and 580 would be
        // magenta if the clip failed.
        Add<Image>(clip, "clipped", new Vector2(160, 40), Vector2.Zero).color = Magenta;   // px 320..640 x 290..370
        Add<Image>(clip, "outside", new Vector2(40, 40), new Vector2(0, 70)).color = Green;   // px 440..520 x 430..510

        _window.Host.RunFrame();
        _window.Host.RunFrame();
        Texture2D shot = _window.Renderer.CaptureFrame();
        // Written before the first assertion, so a failing run still leaves a picture to look at.
        File.WriteAllBytes(WindowFixture.ArtifactPath("canvas-fixture.png"), shot.EncodeToPNG());

        AssertPixel(shot, 10, 10, new Color32(0, 0, 0, 255), "clear colour outside the panel");
        AssertPixel(shot, 30, 600, Panel, "panel");

        // The 16-pixel border covers x 60 to 76 on the left and 244 to 260 on the right; the
        // border probes sit about 8 pixels in, clear of blended edges.
        AssertPixel(shot, 68, 970, Red, "sliced: left border");
        AssertPixel(shot, 252, 970, Red, "sliced: right border");
        AssertPixel(shot, 160, 1022, Red, "sliced: top border");
        AssertPixel(shot, 68, 918, Red, "sliced: corner");
        // Stretched as a simple image the border would be a quarter of the width (50 pixels).
        AssertPixel(shot, 92, 970, Green, "sliced: centre starts after 16 border pixels");
        AssertPixel(shot, 160, 970, Green, "sliced: centre");

        AssertPixel(shot, 125, 810, Yellow, "bar: fill start");
        // The fill ends at 120 + 0.6 x 400 = 360. Probing 6 pixels to either side allows for a
        // soft edge while still pinning the amount.
        AssertPixel(shot, 354, 810, Yellow, "bar: just before the fill's end at 60%");
        AssertPixel(shot, 366, 810, Panel, "bar: just after the fill's end");
        AssertPixel(shot, 515, 810, Panel, "bar: empty end");

        AssertPixel(shot, 200, 330, Blue, "mask: opaque half of the shape");
        AssertPixel(shot, 120, 330, Panel, "mask: transparent half of the shape masks nothing in");
        AssertPixel(shot, 265, 330, Panel, "mask: right of the shape");
        AssertPixel(shot, 200, 430, Panel, "mask: above the shape");
        AssertPixel(shot, 200, 230, Panel, "mask: below the shape");

        AssertPixel(shot, 480, 330, Magenta, "scissor: inside");
        AssertPixel(shot, 385, 330, Panel, "scissor: left of the rectangle");
        AssertPixel(shot, 580, 330, Panel, "scissor: right of the rectangle");
        AssertPixel(shot, 470, 470, Panel, "scissor: a child wholly outside is not drawn");

        // Text: wrapped inside its box, the tagged words in their colours, edges blending towards the panel.
        TextGenerator gen = label.cachedTextGenerator;
        // A lower bound instead of an exact count, as the precise line breaks depend on the font's
        // metrics.
        Assert.True(gen.lineCount >= 3, $"{gen.lineCount} lines: the text did not wrap in 280 pixels");
        float right = Enumerable.Range(0, gen.vertexCount).Max(i => Vector3.Transform(gen.verts[i].position, label.transform.localToWorldMatrix).X);
        // The right edge is 320 + 2 x 70 = 460; one more pixel is allowed for rounding and glyph
        // overhang.
        Assert.True(right <= 461f, $"glyphs reach x {right}, past the label's right edge at 460");

        List<Color32> red = Pixels(shot, GlyphBox(label, "RED"));
        // Counts solid pixels only, since edge pixels are mixtures of the glyph and the panel.
        Assert.True(red.Count(c => c.r > 200 && c.g < 60 && c.b < 60) > 40, "red glyph pixels in the red word");
        // Mixing red into the panel can only lower green from 51 towards 0, so green above 63 must
        // come from another colour. By the same reasoning red can only rise from 51, and the next
        // check rejects anything under 43.
        Assert.DoesNotContain(red, c => c.g > Panel.g + 12);   // no white or green in it
        Assert.All(red, c => Assert.True(c.r >= Panel.r - 8, $"dark fringe {c} in the red word"));

        List<Color32> green = Pixels(shot, GlyphBox(label, "green"));
        Assert.True(green.Count(c => c.g > 200 && c.r < 60) > 40, "green glyph pixels in the green word");
        // The mirror of the red word: mixing green into the panel lowers red from 51, so a higher
        // value means white or red got in.
        Assert.DoesNotContain(green, c => c.r > Panel.r + 12);

        List<Color32> plain = Pixels(shot, GlyphBox(label, "Plain"));
        Assert.True(plain.Count(c => c.r > 230 && c.g > 230 && c.b > 230) > 40, "white glyph pixels in a plain word");
        // White raises all three channels above the panel's, so a pixel darker than the panel,
        // beyond a margin of 8, means an edge was blended with black.
        Assert.All(plain, c => Assert.True(c.r >= Panel.r - 8 && c.g >= Panel.g - 8 && c.b >= Panel.b - 8, $"dark fringe {c} in white text"));
    }

    /// <summary>
    /// xUnit calls this after the test whether it passed or failed, so the shared renderer doesn't
    /// keep drawing this canvas pass for later tests.
    /// </summary>
    public void Dispose()
    {
        _window.Renderer.RemovePass(_pass);
        if (_root is not null) Object.DestroyImmediate(_root);
    }
}
