/*
 * Checks the vertices, components and materials that the text and image effect widgets produce,
 * mostly by comparing a mesh with the one drawn before or without the effect. Tests build nodes
 * under one canvas and read geometry through Verts, which returns the vertices as stored, or
 * Stream, which returns the expanded triangle list; both populate the mesh on the spot, so no
 * frame has to run first. The glow and rebuild tests do run frames, because they look at what the
 * host's update leaves behind. xUnit creates a new instance per test, so fixture and canvas are
 * not shared, but the grey colour of TextEffect is static and has to be put back.
 */
using System.Numerics;
using DiceHost.Engine.Animation;
using DiceHost.Engine.Assets;
using DiceHost.Engine.Core;
using DiceHost.Engine.Math;
using DiceHost.Engine.UI;
using DiceHost.Host.Tests.script;
using DiceHost.Widgets;

namespace DiceHost.Host.Tests.Widgets;

public class EffectsTests : IDisposable
{
    private readonly ScriptFixture _f = new();
    private readonly Transform _canvas;

    public EffectsTests()
    {
        // The TextEffect test has Lua call methods on the effect it is handed, so the widget types
        // go to the script binder before any script runs.
        WidgetExports.Register(_f.State.Binder);
        var canvas = new GameObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        _canvas = canvas.transform;
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Builds a rectangle under the shared canvas. With active false it is switched off before the
    /// caller adds components, which lets a test fill in a widget's fields and then start it with
    /// SetActive(true).
    /// </summary>
    private GameObject Node(string name, Vector2 size, bool active = true)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.SetActive(active);
        var rt = (RectTransform)go.transform;
        rt.SetParent(_canvas, false);
        rt.sizeDelta = size;
        return go;
    }

    /// <summary>
    /// Gives plain and effect labels the same font, size and rectangle, so any difference between
    /// their meshes comes from the effect. Width 400 leaves the short test strings on one line.
    /// </summary>
    private T Label<T>(string text, int size = 20, float width = 400) where T : Engine.UI.Text
    {
        T label = Node("Label", new Vector2(width, 100)).AddComponent<T>();
        label.font = WidgetFonts.DejaVu();
        label.fontSize = size;
        label.text = text;
        return label;
    }

    /// <summary>
    /// Reads the vertices in the order they were added. Glyphs and image pieces take four each, so
    /// quad q starts at q * 4 and the tests index corners that way.
    /// </summary>
    private static List<UIVertex> Verts(Graphic g)
    {
        var vh = new VertexHelper();
        g.PopulateMesh(vh);
        var verts = new List<UIVertex>();
        var v = new UIVertex();
        for (int i = 0; i < vh.currentVertCount; i++)
        {
            vh.PopulateUIVertex(ref v, i);
            verts.Add(v);
        }
        return verts;
    }

    /// <summary>
    /// Reads the mesh as triangles: a quad's four vertices become six entries in the order 0, 1, 2,
    /// 2, 3, 0, so two corners appear twice.
    /// </summary>
    private static List<UIVertex> Stream(Graphic g)
    {
        var vh = new VertexHelper();
        g.PopulateMesh(vh);
        var list = new List<UIVertex>();
        vh.GetUIVertexStream(list);
        return list;
    }

    private static Vector2 XY(UIVertex v) => new(v.position.X, v.position.Y);

    /// <summary>
    /// Limits the straight-line distance between the points, not each axis by itself, and names
    /// both points on failure.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual, float tol = 0.001f)
    {
        Assert.True(Vector2.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// Two letters give 8 vertices, as the colour tags draw nothing. In each quad vertices 0 and 1
    /// are the top pair and 2 and 3 the bottom pair, hence i % 4 &lt; 2. The green of the B must be
    /// gone, and the 0.5 channel becomes byte 128 (127.5 rounded up).
    /// </summary>
    [Fact]
    public void ExText_gradient_colours_top_and_bottom_vertices_whatever_the_tags_said()
    {
        var label = Label<ExText>("A<color=#00FF00>B</color>");
        label.gradientEnable = true;
        label.gradientTop = new Color(1f, 0.5f, 0f, 1f);
        label.gradientBottom = new Color(0f, 0f, 1f, 1f);
        List<UIVertex> v = Verts(label);
        Assert.Equal(8, v.Count);
        for (int i = 0; i < 8; i++)
            Assert.Equal(i % 4 < 2 ? new Color32(255, 128, 0, 255) : new Color32(0, 0, 255, 255), v[i].color);
    }

    [Fact]
    public void ExText_draws_shadow_then_outline_copies_of_the_thick_copy_and_glyphs_then_the_thick_copy_then_glyphs()
    {
        var plain = Label<Engine.UI.Text>("A");
        // The undecorated letter is the reference: each copy in the decorated mesh must be this
        // quad plus a shift.
        List<UIVertex> glyph = Verts(plain);
        var label = Label<ExText>("A");
        label.shadowEnable = true;
        label.shadowOffset = new Vector3(2, -2, 0);
        label.shadowColor = Color.red;
        label.thicknessEnable = true;
        label.thickness = -3;
        label.thicknessColor = Color.blue;
        label.outlineEnable = true;
        // Strength 4 yields four copies around the glyph and offset 1 sets their distance, so they
        // sit one unit up, right, down and left, in that order.
        label.outlineStrength = 4;
        label.outlineOffset = 1;
        label.outlineColor = Color.green;
        List<UIVertex> v = Verts(label);

        // shadow, 4 outline offsets x (thick, glyph), thick, glyph
        Assert.Equal((1 + 8 + 2) * 4, v.Count);
        // Expected quads in draw order, where later ones cover earlier ones. Each ring position
        // holds the thick copy, 3 lower, and then the glyph: for the ring (0, 1) that is (0, -2)
        // followed by (0, 1), both in the outline colour. The last quad is the unshifted glyph in
        // its own colour.
        Vector2[] rings = [new(0, 1), new(1, 0), new(0, -1), new(-1, 0)];
        (Vector2 shift, Color32 colour)[] expected =
        [
            (new(2, -2), new Color32(255, 0, 0, 255)),
            .. rings.SelectMany(r => new (Vector2, Color32)[] { (r + new Vector2(0, -3), new Color32(0, 255, 0, 255)), (r, new Color32(0, 255, 0, 255)) }),
            (new(0, -3), new Color32(0, 0, 255, 255)),
            (Vector2.Zero, glyph[0].color),
        ];
        // q walks the 11 quads and k the corners of each, so both the order of the copies and
        // their placement are checked.
        for (int q = 0; q < expected.Length; q++)
        {
            for (int k = 0; k < 4; k++)
            {
                Near(XY(glyph[k]) + expected[q].shift, XY(v[q * 4 + k]));
                Assert.Equal(expected[q].colour, v[q * 4 + k].color);
            }
        }
    }

    [Fact]
    public void ExText_bend_lifts_each_glyph_edge_by_the_curve_and_a_flat_curve_keeps_the_line()
    {
        var plain = Label<Engine.UI.Text>("HH");
        List<UIVertex> flat = Verts(plain);
        var label = Label<ExText>("HH");
        label.bendEnable = true;
        label.bendOffset = 50;
        // The curve is 0 along its whole length, so bending is switched on but must leave the
        // vertices where the plain label has them.
        label.bendCurve = AnimationCurve.Constant(0, 1, 0);
        List<UIVertex> same = Verts(label);
        for (int i = 0; i < 8; i++) Near(XY(flat[i]), XY(same[i]), 0.01f);

        // The curve now rises from 0 to 1 along the line. With bendOffset 50 the full height of
        // the curve is worth 50 / 100 of the line's width.
        label.bendCurve = AnimationCurve.Linear(0, 0, 1, 1);
        List<UIVertex> bent = Verts(label);
        // Vertices 5 and 6 are the right corners of the second H, 0 and 3 the left corners of the
        // first. Averaging two corners gives the middle of an edge, which stays comparable even if
        // the bend also tilts the glyph.
        float minX = flat.Min(v => v.position.X), w = flat.Max(v => v.position.X) - minX;
        // The right edge of the last glyph sits at t = 1: its middle rises by half the width.
        float midBefore = (flat[5].position.Y + flat[6].position.Y) / 2, midAfter = (bent[5].position.Y + bent[6].position.Y) / 2;
        Assert.Equal(midBefore + w * 0.5f, midAfter, 0.01f);
        // The left edge of the first glyph stays at the curve's start.
        Assert.Equal((flat[0].position.Y + flat[3].position.Y) / 2, (bent[0].position.Y + bent[3].position.Y) / 2, 0.01f);
    }

    [Fact]
    public void TextEffect_asks_the_scripts_by_name_and_keeps_one_effect_of_the_kind_they_answer()
    {
        // The widget finds this global function by its name and leaves it to the script to add the
        // effect. The script counts its calls and records the name and font size it was given.
        _f.State.DoString("""
            calls = 0
            function OnSetTextEffect(effect, name, size)
                calls = calls + 1
                last = name .. ":" .. size
                if name == "Outlined" then effect:AddOutlineEffect(Color(1, 0, 0, 1), Vector2(2, 2))
                else effect:AddShadowEffect(Color(0, 0, 1, 1), Vector2(0, -2)) end
            end
            """);
        var label = Label<Engine.UI.Text>("A", size: 24);
        var effect = label.gameObject.AddComponent<TextEffect>();
        // Adding the component alone must not reach the script; only choosing a type does.
        Assert.Equal(0L, Convert.ToInt64(_f.Global("calls")));
        Assert.Null(effect.effect);

        effect.SetEffectType("Outlined");
        Assert.Equal("Outlined:24", _f.Global("last"));
        Assert.IsType<Outline>(effect.effect);
        // Outline derives from Shadow, so one cast serves both kinds when reading distance and
        // colour.
        Assert.Equal(new Vector2(2, 2), ((Shadow)effect.effect!).effectDistance);

        effect.SetEffectType("Shadowed");
        Assert.IsType<Shadow>(effect.effect);
        // Counting Shadow components also counts outlines, so a single result proves that the
        // earlier outline was removed when the shadow came.
        Assert.Single(label.GetComponents<Shadow>());

        TextEffect.SetGreyColor(new Color(0.5f, 0.5f, 0.5f, 1));
        // Grey replaces the colour of the effect already there, and switching it off must bring
        // back the blue the script chose, without another call to the script.
        effect.SetGreyEffect(true);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1), ((Shadow)effect.effect!).effectColor);
        effect.SetGreyEffect(false);
        Assert.Equal(new Color(0, 0, 1, 1), ((Shadow)effect.effect!).effectColor);
        // The grey colour is static and outlives this test, so it is set to 0.27 grey again before
        // other tests can see the 0.5 used here.
        TextEffect.SetGreyColor(new Color(0.27f, 0.27f, 0.27f, 1f));

        // "None" removes the effect without asking the script, so the count stays at the 2 calls
        // made for Outlined and Shadowed.
        effect.SetEffectType("None");
        Assert.Equal(2L, Convert.ToInt64(_f.Global("calls")));
        Assert.Null(effect.effect);
        Assert.Empty(label.GetComponents<Shadow>());
    }

    /// <summary>
    /// Sizes 39 and 40 lie on either side of a step: one more point doubles the shadow drop from
    /// 1.8 to 3.6 and the outline from 1 to 2.
    /// </summary>
    [Theory]
    [InlineData(39, -1.8f, 1f)]
    [InlineData(40, -3.6f, 2f)]
    public void MultiTextEffect_scales_shadow_and_outline_to_the_font_size(int fontSize, float shadowY, float outline)
    {
        // The node stays inactive until the type names and colour are set, because activation is
        // what makes the widget add its effects; no other call follows.
        GameObject go = Node("Multi", new Vector2(200, 50), active: false);
        var label = go.AddComponent<Engine.UI.Text>();
        label.fontSize = fontSize;
        var multi = go.AddComponent<MultiTextEffect>();
        multi._shadowEffectType = "Drop";
        multi._outlineEffectType = "Ring";
        multi._gradientEffectType = "None";
        multi._shadowColor = Color.black;
        go.SetActive(true);

        // An Outline is also a Shadow, so it has to be filtered out to find the plain shadow.
        Shadow shadow = go.GetComponents<Shadow>().Single(s => s is not Outline);
        Assert.Equal(shadowY, shadow.effectDistance.Y, 4);
        Assert.Equal(0f, shadow.effectDistance.X);
        Assert.Equal(new Vector2(outline, outline), go.GetComponent<Outline>()!.effectDistance);
        Assert.Null(go.GetComponent<Gradient>());
    }

    [Fact]
    public void BentText_lifts_vertices_on_an_arc_and_a_zero_bend_changes_nothing()
    {
        Image img = Node("Bent", new Vector2(100, 10)).AddComponent<Image>();
        List<UIVertex> before = Verts(img);
        var bent = img.gameObject.AddComponent<BentText>();
        // A freshly added component has no bend, and the positions must then match exactly,
        // without a tolerance.
        Assert.Equal(before.Select(XY), Verts(img).Select(XY));

        bent._bend = 1;
        List<UIVertex> after = Verts(img);
        // For a bend of 1 the radius is the width divided by pi, 100 / 3.1416 = 31.83.
        float r = 100f / MathF.PI;
        for (int i = 0; i < 4; i++)
        {
            float x = before[i].position.X;
            // Lift is the height of a circle resting on the baseline: 0 at x = 0 and growing to r
            // at |x| = r. Beyond that the square root would be of a negative number, so the lift
            // is held at r. The corners of this image at x = -50 and 50 fall in that case and rise
            // by 31.83.
            float lift = MathF.Abs(x) >= r ? r : r - MathF.Sqrt(r * r - x * x);
            Near(XY(before[i]) + new Vector2(0, lift), XY(after[i]));
        }
        bent._bend = -1;
        Assert.True(Verts(img)[0].position.Y < before[0].position.Y);
    }

    [Fact]
    public void TextSkewEffect_moves_the_top_corners_of_each_pair_of_triangles()
    {
        Image img = Node("Skew", new Vector2(10, 10)).AddComponent<Image>();
        List<UIVertex> before = Stream(img);
        img.gameObject.AddComponent<TextSkewEffect>().SetTopOffset(new Vector2(3, 0));
        List<UIVertex> after = Stream(img);
        // The check goes by position in the six-entry stream, not by where a corner lies: 0, 1 and
        // 5 move and 2, 3 and 4 stay. Entry 5 repeats vertex 0, so both must move or the two
        // triangles would come apart.
        for (int i = 0; i < 6; i++)
            Near(XY(before[i]) + (i is 0 or 1 or 5 ? new Vector2(3, 0) : Vector2.Zero), XY(after[i]));
    }

    /// <summary>
    /// A 100 x 20 sprite with the given borders. At the 100 x 20 size used by the tests, one texel
    /// covers one unit.
    /// </summary>
    private static Sprite Bar(Vector4 border) =>
        Sprite.Create(new Texture2D(100, 20), new Rect(0, 0, 100, 20), new Vector2(0.5f, 0.5f), 100f, border);

    [Fact]
    public void UIFillSlicedImage_at_half_draws_the_left_cap_whole_the_centre_to_the_fill_line_and_no_right_cap()
    {
        GameObject go = Node("Fill", new Vector2(100, 20));
        ((RectTransform)go.transform).pivot = Vector2.Zero;
        var bar = go.AddComponent<UIFillSlicedImage>();
        bar.sprite = Bar(new Vector4(20, 5, 20, 5));
        // The fill line is at x = 50. The left cap takes 0 to 20 and the centre 20 to 50 of its
        // full 20 to 80, so its texture ends at 0.2 + 0.5 x 0.6 = 0.5.
        bar.SetSliceFillAmount(0.5f);
        List<UIVertex> v = Verts(bar);

        // two columns (left cap, centre) of three rows
        Assert.Equal(6 * 4, v.Count);
        Assert.Equal(50f, v.Max(x => x.position.X), 3);
        Assert.Equal(0f, v.Min(x => x.position.X), 3);
        // The centre column's texture is cut in proportion: half of the inner span 0.2..0.8.
        Assert.Equal(0.5f, v.Max(x => x.uv0.X), 3);
        Assert.Equal((0f, 20f), (v.Min(x => x.position.Y), v.Max(x => x.position.Y)));

        // Dropping the centre removes only the middle row's piece between the caps: 6 quads become
        // 5.
        bar.m_SliceFillCenter = false;
        Assert.Equal(5 * 4, Verts(bar).Count);
        bar.m_SliceFillMethod = SliceFillMethod.Vertical;
        bar.m_SliceFillCenter = true;
        // A full amount brings back all three columns and rows, 9 quads, with the vertical method
        // as well.
        bar.SetSliceFillAmount(1f);
        Assert.Equal(9 * 4, Verts(bar).Count);
        bar.m_EdgeFillMethod = EdgeFillMethod.SlicedEdge;
        Assert.Empty(Verts(bar));
    }

    [Fact]
    public void UIFillSlicedImage_rebuilds_only_for_a_new_amount()
    {
        var bar = Node("Fill", new Vector2(100, 20)).AddComponent<UIFillSlicedImage>();
        bar.sprite = Bar(new Vector4(20, 5, 20, 5));
        // This frame uses up the rebuild caused by creating the bar and setting its sprite, so the
        // counter below sees only what the amount setters trigger.
        _f.Host.RunFrame();
        int dirty = 0;
        bar.dirtyVerticesCallback += () => dirty++;
        // The amount starts at 1, so setting 1 again, by method or by property, must not mark the
        // mesh dirty.
        bar.SetSliceFillAmount(1f);
        bar.sliceFillAmount = 1f;
        Assert.Equal(0, dirty);
        bar.sliceFillAmount = 0.3f;
        Assert.Equal(1, dirty);
    }

    [Fact]
    public void SkewImage_moves_each_corner_by_its_offset()
    {
        GameObject go = Node("Skew", new Vector2(10, 10));
        var img = go.AddComponent<SkewImage>();
        List<UIVertex> before = Verts(img);
        img.OffsetLeftTop = new Vector2(10, 0);
        img.OffsetRightTop = new Vector2(10, 0);
        img.OffsetRightBottom = new Vector2(0, -1);
        List<UIVertex> after = Verts(img);
        // Vertices run bottom-left, top-left, top-right, bottom-right. The bottom-left offset is
        // left unset and must not move its corner.
        Vector2[] shift = [Vector2.Zero, new(10, 0), new(10, 0), new(0, -1)];
        for (int i = 0; i < 4; i++) Near(XY(before[i]) + shift[i], XY(after[i]));
    }

    [Fact]
    public void ImageGlow_widens_the_quad_by_its_reach_and_puts_the_glow_material_on_the_image()
    {
        GameObject go = Node("Glow", new Vector2(10, 10));
        ((RectTransform)go.transform).pivot = Vector2.Zero;
        var img = go.AddComponent<Image>();
        img.sprite = Sprite.Create(new Texture2D(10, 10), new Rect(0, 0, 10, 10), Vector2.Zero, 100f);
        var glow = go.AddComponent<ImageGlow>();
        glow.GlowTime = 1;
        // The frame lets the glow put its material on the image; the checks below read that
        // material.
        _f.Host.RunFrame();

        Assert.Equal(ImageGlow.ShaderName, img.material.shader.name);
        Material mat = img.material;
        Assert.Equal(1, mat.GetInt("_GlowTime"));
        // reach = size x time x 2 = 2 over a 10-pixel sprite: each side moves out by 10 / 2 x 0.2 = 1
        List<UIVertex> s = Stream(img);
        Assert.Equal(new Vector4(0, 0, 1, 1), mat.GetVector("_UVRect"));
        Assert.Equal(6, s.Count);
        Assert.All(s, v =>
        {
            Assert.Contains(v.position.X, new[] { -1f, 11f });
            Assert.Contains(v.position.Y, new[] { -1f, 11f });
        });

        // Disabling takes the glow material off the image, and enabling must bring back the same
        // instance rather than make a new one.
        glow.enabled = false;
        Assert.NotSame(mat, img.material);
        glow.enabled = true;
        Assert.Same(mat, img.material);
    }

    [Fact]
    public void A_glowing_image_reaches_the_frame_as_one_batch_with_the_built_in_glow_shader_and_its_values()
    {
        GameObject go = Node("Glow", new Vector2(20, 20));
        var img = go.AddComponent<Image>();
        var tex = new Texture2D(20, 20);
        img.sprite = Sprite.Create(tex, new Rect(0, 0, 20, 20), new Vector2(0.5f, 0.5f), 100f);
        // The plain image shares the sprite and so the texture, which leaves the material as the
        // reason for the two to be drawn separately.
        Node("Plain", new Vector2(20, 20)).AddComponent<Image>().sprite = img.sprite;
        var glow = go.AddComponent<ImageGlow>();
        glow.GlowSize = 2f;
        glow.GlowColor = new Color(1f, 0.8f, 0f, 1f);
        _f.Host.RunFrame();

        Engine.Rendering.DrawList list = new CanvasRenderPass().Build();
        Engine.Rendering.DrawCommand cmd = Assert.Single(list.Commands, c => c.Material?.shader.name == ImageGlow.ShaderName);
        // The window renderer knows the shader by that name (it does not fall back to the default).
        Assert.Contains(Engine.Rendering.BuiltinShaders.All, s => s.Name == cmd.Material!.shader.name);
        Assert.Same(tex, cmd.Texture);
        // The count of 3 is the component's default, since only size and colour were set above.
        Assert.Equal((2f, 3, new Color(1f, 0.8f, 0f, 1f)), (cmd.Material!.GetFloat("_GlowSize"), cmd.Material.GetInt("_GlowTime"), cmd.Material.GetColor("_GlowColor")));
        // reach 2 x 3 x 2 = 12 texels over 20: the 20-unit quad grows by 6 a side to 32.
        float[] xs = [.. Enumerable.Range(cmd.FirstIndex, cmd.IndexCount).Select(i => list.Vertices[list.Indices[i]].position.X)];
        Assert.Equal(32f, xs.Max() - xs.Min(), 3);
        // The plain image beside it batches apart, with the default material.
        Assert.Contains(list.Commands, c => c.Material is null || c.Material.shader.name != ImageGlow.ShaderName);
    }
}
