/*
 * Checks the mesh effects on UI images: shadow, outline and gradient. Most tests call PopulateMesh
 * directly and read the vertices, so they need no frame; only the rebuild test runs frames, to see
 * that the renderer receives a new mesh. Vertex order is part of what is checked, since earlier
 * triangles are drawn underneath later ones.
 */
using System.Numerics;
using DiceHost.Engine.Math;
using DiceHost.Engine.UI;

namespace DiceHost.Engine.Tests.UI;

public class EffectTests
{
    private static Image Quad(UiScene scene)
    {
        Canvas canvas = scene.NewCanvas();
        var img = UiScene.Add<Image>(canvas.transform, "img", new Vector2(10, 10));
        img.rectTransform.pivot = Vector2.Zero;
        // Half alpha becomes 128 as a byte, which lets a test tell whether an effect multiplies by
        // the graphic's alpha or ignores it.
        img.color = new Color(1, 1, 1, 0.5f);
        return img;
    }

    /// <summary>
    /// Returns the mesh as a plain triangle list, six vertices to a quad, with the enabled effects
    /// already applied.
    /// </summary>
    private static List<UIVertex> Stream(Graphic g)
    {
        var vh = new VertexHelper();
        g.PopulateMesh(vh);
        var list = new List<UIVertex>();
        vh.GetUIVertexStream(list);
        return list;
    }

    [Fact]
    public void Shadow_draws_one_shifted_tinted_copy_first()
    {
        using var scene = new UiScene();
        Image img = Quad(scene);
        var shadow = img.gameObject.AddComponent<Shadow>();
        shadow.effectDistance = new Vector2(3, -2);
        shadow.effectColor = new Color(0, 0, 1, 0.8f);

        List<UIVertex> s = Stream(img);
        Assert.Equal(12, s.Count);
        // The copy fills vertices 0 to 5 and the original 6 to 11, so the shadow lies underneath.
        // Vertex i of the copy matches vertex i + 6.
        for (int i = 0; i < 6; i++)
        {
            Assert.Equal(s[i + 6].position + new Vector3(3, -2, 0), s[i].position);
            // alpha: effect 0.8 (204) times the graphic's 0.5 (128)
            Assert.Equal(new Color32(0, 0, 255, 102), s[i].color);
            Assert.Equal(new Color32(255, 255, 255, 128), s[i + 6].color);
        }

        // The shadow's own 0.8 * 255 = 204 now stands alone, where multiplying by 128 / 255 gave
        // 102.
        shadow.useGraphicAlpha = false;
        Assert.Equal(204, Stream(img)[0].color.a);
        shadow.enabled = false;
        Assert.Equal(6, Stream(img).Count);
    }

    [Fact]
    public void Outline_draws_four_diagonal_copies_before_the_original()
    {
        using var scene = new UiScene();
        Image img = Quad(scene);
        var outline = img.gameObject.AddComponent<Outline>();
        outline.effectDistance = new Vector2(2, 1);

        List<UIVertex> s = Stream(img);
        Assert.Equal(30, s.Count);
        // Four copies of six vertices come first, so the original starts at 24 and copy k at k *
        // 6. Comparing first vertices gives each copy's offset.
        Vector3 original = s[24].position;
        Vector2[] offsets = Enumerable.Range(0, 4).Select(k => s[k * 6].position - original).Select(d => new Vector2(d.X, d.Y)).ToArray();
        Assert.Equal(new[] { new Vector2(2, 1), new Vector2(2, -1), new Vector2(-2, 1), new Vector2(-2, -1) }, offsets);
    }

    [Fact]
    public void Effects_apply_in_component_order_and_rebuild_the_mesh_when_changed()
    {
        using var scene = new UiScene();
        Image img = Quad(scene);
        img.gameObject.AddComponent<Shadow>();
        img.gameObject.AddComponent<Outline>();
        // The shadow doubles the 6 vertices to 12, and the outline turns whatever it receives into
        // five layers: 60.
        Assert.Equal(6 * 2 * 5, Stream(img).Count);

        scene.Frame();
        // Read after a frame, so the first build is already counted and only the change below can
        // raise the version.
        int version = img.canvasRenderer.meshVersion;
        img.GetComponent<Outline>()!.effectDistance = new Vector2(5, 5);
        scene.Frame();
        Assert.True(img.canvasRenderer.meshVersion > version);
        Assert.Equal(60, img.canvasRenderer.indexCount);
    }

    [Fact]
    public void Gradient_in_local_mode_tints_each_quad_top_to_bottom()
    {
        using var scene = new UiScene();
        Canvas canvas = scene.NewCanvas();
        var img = UiScene.Add<Image>(canvas.transform, "img", new Vector2(40, 40));
        // Borders of 10 on a 30 px sprite cut the 40 x 40 image into slices with edges at -20,
        // -10, 10 and 20, so there are several quads to tint.
        img.sprite = DiceHost.Engine.Assets.Sprite.Create(UiScene.Texture(30, 30, Color.white), new Rect(0, 0, 30, 30),
            new Vector2(0.5f, 0.5f), 100f, new Vector4(10, 10, 10, 10));
        img.type = Image.Type.Sliced;
        var gradient = img.gameObject.AddComponent<Gradient>();
        gradient.topColor = Color.red;
        gradient.bottomColor = Color.blue;

        var vh = new VertexHelper();
        img.PopulateMesh(vh);
        var v = new UIVertex();
        for (int quad = 0; quad < vh.currentVertCount / 4; quad++)
        {
            float top = float.MinValue, bottom = float.MaxValue;
            // The first pass finds the quad's top edge; the second expects red on it and blue
            // elsewhere. The exact comparison works because top is copied from one of the same
            // vertices.
            for (int k = 0; k < 4; k++) { vh.PopulateUIVertex(ref v, quad * 4 + k); top = MathF.Max(top, v.position.Y); bottom = MathF.Min(bottom, v.position.Y); }
            for (int k = 0; k < 4; k++)
            {
                vh.PopulateUIVertex(ref v, quad * 4 + k);
                Assert.Equal(v.position.Y == top ? new Color32(255, 0, 0, 255) : new Color32(0, 0, 255, 255), v.color);
            }
        }

        gradient.gradientMode = Gradient.Mode.Global;
        // The helper is reused, and reading vertex 1 again relies on this call replacing the
        // earlier mesh.
        img.PopulateMesh(vh);
        vh.PopulateUIVertex(ref v, 1);   // first quad's top-left: a quarter of the way up the whole mesh
        Assert.Equal(-10f, v.position.Y);
        // (-10 + 20) / 40 = 0.25 of the way up: red is 0.25 * 255 = 64 and blue 0.75 * 255 = 191,
        // rounded.
        Assert.Equal(new Color32(64, 0, 191, 255), v.color);
    }
}
