/*
 * Checks what a Text label passes on and reacts to, without looking at glyph shapes. Each test
 * builds its own scene and label, runs a frame so that layout and mesh rebuild happen, then reads
 * the settings, the canvas renderer or the draw list. The atlas test also installs a static lookup
 * on Text, which it has to remove again because labels in other tests would share it.
 */
using System.Numerics;
using DiceHost.Engine.Assets;
using DiceHost.Engine.Math;
using DiceHost.Engine.Text;
using DiceHost.Engine.UI;

namespace DiceHost.Engine.Tests.UI;

using Text = DiceHost.Engine.UI.Text;

/// <summary>What the label hands the text generator and how it follows its font (no glyph layout involved).</summary>
public class TextLabelSettingsTests
{
    /// <summary>
    /// Sixteen zero bytes are enough, because the tests only compare the Font by reference and
    /// assert nothing about glyphs.
    /// </summary>
    private static Font FakeFont() => new(new byte[16], "fake");

    [Fact]
    public void Generation_settings_carry_the_label_fields_and_the_canvas_scale()
    {
        using var scene = new UiScene();
        Canvas canvas = scene.NewCanvas();
        // A scale other than 1 is needed to show that the canvas scale reaches both the settings
        // and pixelsPerUnit.
        canvas.gameObject.AddComponent<CanvasScaler>().scaleFactor = 1.5f;
        var label = UiScene.Add<Text>(canvas.transform, "label", new Vector2(120, 40));
        label.rectTransform.pivot = new Vector2(0, 1);
        label.font = FakeFont();
        label.fontSize = 22;
        label.fontStyle = FontStyle.Bold;
        label.alignment = TextAnchor.MiddleRight;
        label.lineSpacing = 1.25f;
        label.supportRichText = false;
        label.resizeTextForBestFit = true;
        label.resizeTextMinSize = 8;
        label.resizeTextMaxSize = 30;
        label.horizontalOverflow = HorizontalWrapMode.Overflow;
        label.verticalOverflow = VerticalWrapMode.Overflow;
        label.color = Color.red;
        scene.Frame();

        TextGenerationSettings s = label.GetGenerationSettings(label.rectTransform.rect.size);
        Assert.Same(label.font, s.font);
        // The extents stay in canvas units: 120 x 40, not 180 x 60. The scale of 1.5 travels
        // separately in scaleFactor.
        Assert.Equal(new Vector2(120, 40), s.generationExtents);
        Assert.Equal(new Vector2(0, 1), s.pivot);
        Assert.Equal(1.5f, s.scaleFactor);
        Assert.Equal(1.5f, label.pixelsPerUnit);
        Assert.Equal((22, FontStyle.Bold, TextAnchor.MiddleRight, 1.25f, false), (s.fontSize, s.fontStyle, s.textAnchor, s.lineSpacing, s.richText));
        Assert.Equal((true, 8, 30), (s.resizeTextForBestFit, s.resizeTextMinSize, s.resizeTextMaxSize));
        Assert.Equal((HorizontalWrapMode.Overflow, VerticalWrapMode.Overflow), (s.horizontalOverflow, s.verticalOverflow));
        Assert.Equal(Color.red, s.color);
    }

    [Fact]
    public void Empty_or_fontless_labels_draw_nothing_and_want_no_space()
    {
        using var scene = new UiScene();
        Canvas canvas = scene.NewCanvas();
        var label = UiScene.Add<Text>(canvas.transform, "label", new Vector2(120, 40));
        // The text is not empty, so only the missing font can explain the zero vertices, the zero
        // preferred size and the empty draw list.
        label.text = "no font";
        scene.Frame();
        Assert.Equal(0, label.canvasRenderer.vertexCount);
        Assert.Equal(0f, label.preferredWidth);
        Assert.Equal(0f, label.preferredHeight);
        Assert.Empty(scene.Pass.Build().Commands);
        // Assigning null must read back as an empty string, so readers of text need no null check.
        label.text = null!;
        Assert.Equal("", label.text);
    }

    [Fact]
    public void Label_uses_the_font_atlas_texture_and_relayouts_when_the_atlas_is_rebuilt()
    {
        using var scene = new UiScene();
        Canvas canvas = scene.NewCanvas();
        var label = UiScene.Add<Text>(canvas.transform, "label", new Vector2(120, 40));
        Font font = FakeFont();
        Texture2D atlas = UiScene.Texture(8, 8, Color.white, "atlas");
        (Font, int, FontStyle)? asked = null;
        // The lookup records its latest arguments and returns the atlas for this font only. The
        // assertions can then prove both that the label asked with its own size and style and that
        // it used the answer.
        Text.fontTextureLookup = (f, size, style) => { asked = (f, size, style); return ReferenceEquals(f, font) ? atlas : null; };
        try
        {
            label.font = font;
            label.fontSize = 18;
            scene.Frame();
            Assert.Same(atlas, label.canvasRenderer.texture);
            Assert.Equal((font, 18, FontStyle.Normal), asked);

            // The version is read after the first frame, so a later increase can only come from
            // the rebuild notice. The second frame is needed because meshes are rebuilt while a
            // frame runs.
            int version = label.canvasRenderer.meshVersion;
            Font.RaiseTextureRebuilt(font);
            scene.Frame();
            Assert.True(label.canvasRenderer.meshVersion > version);
        }
        finally
        {
            // The lookup is static and outlives the scene, so it is cleared even when an assertion
            // throws.
            Text.fontTextureLookup = null;
        }
    }
}
