/*
 * Runs Text labels through real glyph layout with a font read from disk, and checks the resulting
 * meshes, measurements and draw commands. Each test gets its label from the Label helper, runs a
 * frame to build the mesh, and only then reads vertices. Expected values are counts or bounds
 * rather than exact glyph positions, so they don't depend on the font's precise metrics.
 */
using System.Numerics;
using DiceHost.Engine.Assets;
using DiceHost.Engine.Math;
using DiceHost.Engine.UI;
using TextAnchor = DiceHost.Engine.Text.TextAnchor;

namespace DiceHost.Engine.Tests.UI;

using Text = DiceHost.Engine.UI.Text;

/// <summary>The label component over the real text generator (these need the text engine in place).</summary>
[Trait("needs", "text")]
public class TextLabelTests
{
    /// <summary>
    /// Each test reads this file through Label, so all of them fail with an I/O exception on a
    /// machine that lacks it.
    /// </summary>
    private const string FontPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    private static Text Label(UiScene scene, string content, Vector2 size, float scale = 1f)
    {
        Canvas canvas = scene.NewCanvas();
        // The scaler is added only for a scale other than 1, so the default case runs on a canvas
        // without one.
        if (scale != 1f) canvas.gameObject.AddComponent<CanvasScaler>().scaleFactor = scale;
        var label = UiScene.Add<Text>(canvas.transform, "label", size);
        label.font = new Font(File.ReadAllBytes(FontPath), "DejaVuSans");
        label.fontSize = 20;
        label.text = content;
        return label;
    }

    [Fact]
    public void Four_vertices_per_visible_character_none_for_spaces_and_tags()
    {
        using var scene = new UiScene();
        Text label = Label(scene, "ab <b>c</b> d", new Vector2(400, 100));
        scene.Frame();
        // With rich text on, the tags vanish and the spaces give no quads. That leaves a, b, c and
        // d: 4 glyphs of 4 vertices, 16 in all.
        Assert.Equal(4 * 4, label.canvasRenderer.vertexCount);
        label.supportRichText = false;
        scene.Frame();
        // With rich text off, the tags are drawn as plain characters. The 11 characters that are
        // not spaces give 44 vertices.
        Assert.Equal(4 * "ab<b>c</b>d".Length, label.canvasRenderer.vertexCount);
    }

    [Fact]
    public void Glyphs_stay_inside_the_rect_and_wrap_onto_more_lines()
    {
        using var scene = new UiScene();
        Text label = Label(scene, "one two three four five six seven", new Vector2(80, 400));
        label.alignment = TextAnchor.UpperLeft;
        scene.Frame();
        List<UIVertex> mesh = UiScene.Mesh(label);
        Rect r = label.rectTransform.rect;
        Assert.All(mesh, v => Assert.InRange(v.position.X, r.xMin - 1, r.xMax + 1));
        Assert.True(label.cachedTextGenerator.lineCount > 2);
        // The preferred width is that of the unwrapped text, so it exceeds the 80 units of the
        // rect. The preferred height does count wrapping: it is more than two lines of size 20.
        Assert.True(label.preferredWidth > 80f);
        Assert.True(label.preferredHeight > 2 * 20f);
    }

    [Fact]
    public void Canvas_scale_rasterizes_larger_but_keeps_the_label_size_in_canvas_units()
    {
        using var scene1 = new UiScene();
        Text plain = Label(scene1, "Wide", new Vector2(400, 100));
        scene1.Frame();
        float w1 = UiScene.Mesh(plain).Max(v => v.position.X) - UiScene.Mesh(plain).Min(v => v.position.X);
        float pref1 = plain.preferredWidth;
        // The first engine is shut down before the second starts. The using declaration disposes
        // it again at the end of the method, so disposal has to tolerate a second call.
        scene1.Dispose();

        using var scene2 = new UiScene();
        Text scaled = Label(scene2, "Wide", new Vector2(400, 100), scale: 2f);
        scene2.Frame();
        Assert.Equal(2f, scaled.pixelsPerUnit);
        float w2 = UiScene.Mesh(scaled).Max(v => v.position.X) - UiScene.Mesh(scaled).Min(v => v.position.X);
        // Precision 0 compares the widths rounded to whole units, which leaves room for small
        // differences between glyphs rasterized at the two scales.
        Assert.Equal(w1, w2, 0);
        Assert.Equal(pref1, scaled.preferredWidth, 0);
    }

    [Fact]
    public void Label_draws_with_the_font_atlas_texture()
    {
        using var scene = new UiScene();
        Text label = Label(scene, "A", new Vector2(100, 100));
        var list = scene.Frame();
        DrawCommandAssert(list);
        Assert.NotNull(label.mainTexture);
    }

    private static void DrawCommandAssert(Rendering.DrawList list)
    {
        var cmd = Assert.Single(list.Commands);
        Assert.NotNull(cmd.Texture);
        // One glyph is one quad, which is two triangles or 6 indices.
        Assert.Equal(6, cmd.IndexCount);
    }
}
