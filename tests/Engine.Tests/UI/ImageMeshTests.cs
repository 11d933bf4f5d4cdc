/*
 * Checks the geometry that images generate: positions, UVs, vertex counts and covered area for
 * each image type, plus native sizing. Most tests create an image with NewImage, set its
 * properties and call Build, which runs PopulateMesh directly, so no frame is needed. Only the
 * first test goes through a full frame to the canvas renderer. Area and Covers then judge the
 * triangles as a shape, so the radial tests need not depend on how a fill is split up. Expected
 * sizes rest on a reference density of 100 pixels per unit.
 */
using System.Numerics;
using DiceHost.Engine.Assets;
using DiceHost.Engine.Math;
using DiceHost.Engine.UI;

namespace DiceHost.Engine.Tests.UI;

public class ImageMeshTests
{
    /// <summary>A 40x40 texture whose sprite has a 10-pixel border all round.</summary>
    private static Sprite Bordered(float ppu = 100f) =>
        Sprite.Create(UiScene.Texture(40, 40, Color.white), new Rect(0, 0, 40, 40), new Vector2(0.5f, 0.5f), ppu, new Vector4(10, 10, 10, 10));

    /// <summary>
    /// Makes a new canvas for the image on each call. A test that needs another pivot, such as the
    /// aspect test, must set it afterwards.
    /// </summary>
    private static Image NewImage(UiScene scene, Vector2 size, Sprite? sprite = null, Image.Type type = Image.Type.Simple)
    {
        Canvas canvas = scene.NewCanvas();
        var img = UiScene.Add<Image>(canvas.transform, "img", size);
        img.rectTransform.pivot = Vector2.Zero;   // local space = 0..size
        img.sprite = sprite;
        img.type = type;
        return img;
    }

    /// <summary>
    /// Uses a new helper each time, so earlier meshes can't leak in. The stream repeats shared
    /// corners, three vertices per triangle, so one quad gives 6 entries here although
    /// currentVertCount says 4.
    /// </summary>
    private static List<UIVertex> Build(Image img)
    {
        var vh = new VertexHelper();
        img.PopulateMesh(vh);
        var list = new List<UIVertex>();
        vh.GetUIVertexStream(list);
        return list;
    }

    /// <summary>
    /// Adds half the absolute cross product of two edges of each triangle, ignoring Z. Winding
    /// doesn't matter, but overlapping triangles are counted twice, so a match with the expected
    /// area also speaks against overlaps.
    /// </summary>
    private static float Area(List<UIVertex> tris)
    {
        float a = 0;
        for (int i = 0; i < tris.Count; i += 3)
        {
            Vector3 p = tris[i].position, q = tris[i + 1].position, r = tris[i + 2].position;
            a += MathF.Abs((q.X - p.X) * (r.Y - p.Y) - (r.X - p.X) * (q.Y - p.Y)) / 2f;
        }
        return a;
    }

    [Fact]
    public void Simple_image_is_one_quad_and_reaches_the_canvas_renderer_after_a_frame()
    {
        using var scene = new UiScene();
        Image img = NewImage(scene, new Vector2(50, 20));
        img.color = Color.red;
        scene.Frame();
        List<UIVertex> mesh = UiScene.Mesh(img);
        // The renderer's mesh keeps the quad's four shared corners, not the six entries of a
        // triangle stream.
        Assert.Equal(4, mesh.Count);
        Assert.All(mesh, v => Assert.Equal(new Color32(255, 0, 0, 255), v.color));
        Assert.Equal(new Vector3(50, 20, 0), mesh[2].position);
    }

    [Fact]
    public void Preserve_aspect_fits_the_sprite_inside_around_the_pivot()
    {
        using var scene = new UiScene();
        var sprite = Sprite.Create(UiScene.Texture(20, 10, Color.white), new Rect(0, 0, 20, 10), new Vector2(0.5f, 0.5f));
        Image img = NewImage(scene, new Vector2(100, 100), sprite);
        // Replaces the zero pivot from NewImage, so the rect now runs from -50 to 50. The 20 x 10
        // sprite has ratio 2 and is limited by width: 100 wide and 50 high, hence -25 to 25.
        img.rectTransform.pivot = new Vector2(0.5f, 0.5f);
        img.preserveAspect = true;
        List<UIVertex> tris = Build(img);
        Assert.Equal(-50f, tris.Min(v => v.position.X));
        Assert.Equal(50f, tris.Max(v => v.position.X));
        Assert.Equal(-25f, tris.Min(v => v.position.Y));
        Assert.Equal(25f, tris.Max(v => v.position.Y));
    }

    [Fact]
    public void Sliced_image_keeps_borders_at_sprite_size_and_stretches_the_middle()
    {
        using var scene = new UiScene();
        Image img = NewImage(scene, new Vector2(200, 100), Bordered(), Image.Type.Sliced);
        var vh = new VertexHelper();
        img.PopulateMesh(vh);
        // A 3 x 3 arrangement of quads with four vertices each gives 36.
        Assert.Equal(36, vh.currentVertCount);

        List<UIVertex> tris = Build(img);
        float[] xs = tris.Select(v => v.position.X).Distinct().Order().ToArray();
        float[] ys = tris.Select(v => v.position.Y).Distinct().Order().ToArray();
        Assert.Equal(new[] { 0f, 10f, 190f, 200f }, xs);
        Assert.Equal(new[] { 0f, 10f, 90f, 100f }, ys);
        // The border column maps to the border pixels of the sprite (10 of 40 = 0.25).
        UIVertex inner = tris.First(v => v.position.X == 190f && v.position.Y == 90f);
        // This is the inner corner of the upper right border, 30 of the sprite's 40 pixels along
        // both axes, hence 0.75.
        Assert.Equal(0.75f, inner.uv0.X, 4);
        Assert.Equal(0.75f, inner.uv0.Y, 4);

        img.fillCenter = false;
        // The same helper is filled again. A count of 32, eight quads without the centre, shows
        // that PopulateMesh clears it first; appending would give 68.
        img.PopulateMesh(vh);
        Assert.Equal(32, vh.currentVertCount);
    }

    [Fact]
    public void Sliced_borders_shrink_when_the_rect_is_smaller_than_both_borders()
    {
        using var scene = new UiScene();
        Image img = NewImage(scene, new Vector2(10, 100), Bordered(), Image.Type.Sliced);
        float[] xs = Build(img).Select(v => v.position.X).Distinct().Order().ToArray();
        // The two 10-unit borders need 20 units but only 10 exist, so each is halved to 5. The
        // middle has no width left, and its two edges merge into the single value 5.
        Assert.Equal(new[] { 0f, 5f, 10f }, xs);
    }

    [Fact]
    public void Sliced_borders_scale_with_pixels_per_unit_and_multiplier()
    {
        using var scene = new UiScene();
        Image img = NewImage(scene, new Vector2(200, 100), Bordered(ppu: 200f), Image.Type.Sliced);
        // 10 border pixels at 200 pixels per unit, against the reference 100, make 5 units. The
        // multiplier of 0.5 below halves the effective density and brings the border back to 10.
        Assert.Contains(5f, Build(img).Select(v => v.position.X));
        img.pixelsPerUnitMultiplier = 0.5f;
        Assert.Contains(10f, Build(img).Select(v => v.position.X));
    }

    [Fact]
    public void Tiled_image_repeats_the_middle_and_clips_the_last_tile()
    {
        using var scene = new UiScene();
        // middle of the sprite is 20 px = 20 units; rect middle is 50 x 20 -> 3 x 1 tiles, the last half wide.
        Image img = NewImage(scene, new Vector2(70, 40), Bordered(), Image.Type.Tiled);
        var vh = new VertexHelper();
        img.PopulateMesh(vh);
        // 3 centre tiles + 2 side tiles (one row) + 2 x 3 top/bottom tiles + 4 corners.
        Assert.Equal((3 + 2 + 6 + 4) * 4, vh.currentVertCount);

        List<UIVertex> tris = Build(img);
        // The centre tiles span 10 to 30, 30 to 50 and 50 to 60, so this point is the last one's
        // upper right corner. The right border begins here too, with u = 0.75, so First relies on
        // a centre or top tile coming earlier in the stream.
        UIVertex lastTileCorner = tris.First(v => v.position.X == 60f && v.position.Y == 30f);
        // half a tile: u runs from 0.25 to halfway of the middle (0.5)
        Assert.Equal(0.5f, lastTileCorner.uv0.X, 4);
        // The area equals the full rect, so clipping the last tile neither leaves a gap nor spills
        // over the edge.
        Assert.Equal(70f * 40f, Area(tris), 1);
    }

    [Fact]
    public void Tiled_image_with_a_tiny_tile_stays_within_the_vertex_budget()
    {
        using var scene = new UiScene();
        // 4 pixels at 400 per unit make a tile of 1 unit. Filling 2000 x 2000 units one by one
        // would take 4 million tiles, or 16 million vertices.
        var sprite = Sprite.Create(UiScene.Texture(4, 4, Color.white), new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), pixelsPerUnit: 400f);
        Image img = NewImage(scene, new Vector2(2000, 2000), sprite, Image.Type.Tiled);
        var vh = new VertexHelper();
        img.PopulateMesh(vh);
        Assert.InRange(vh.currentVertCount, 4, Image.MaxTiledVertices);
        var tris = new List<UIVertex>();
        vh.GetUIVertexStream(tris);
        // Staying in the budget must not leave part of the rect empty. The ratio is compared
        // instead of the raw area because rounding grows with a sum in the millions.
        Assert.Equal(1f, Area(tris) / (2000f * 2000f), 3);
    }

    /// <summary>
    /// Columns after the origin are the expected x0, y0, x1, y1 and the u range. With 0.3 filled, a
    /// horizontal fill keeps 30 of 100 units, from the left for origin 0 or from x = 70 for origin
    /// 1. A vertical fill keeps 6 of 20 units and leaves u at its full range.
    /// </summary>
    [Theory]
    [InlineData(Image.FillMethod.Horizontal, 0, 0f, 0f, 30f, 20f, 0f, 0.3f)]
    [InlineData(Image.FillMethod.Horizontal, 1, 70f, 0f, 100f, 20f, 0.7f, 1f)]
    [InlineData(Image.FillMethod.Vertical, 0, 0f, 0f, 100f, 6f, 0f, 1f)]
    [InlineData(Image.FillMethod.Vertical, 1, 0f, 14f, 100f, 20f, 0f, 1f)]
    public void Linear_fill_cuts_the_quad_and_its_uvs(Image.FillMethod method, int origin, float x0, float y0, float x1, float y1, float u0, float u1)
    {
        using var scene = new UiScene();
        Image img = NewImage(scene, new Vector2(100, 20), null, Image.Type.Filled);
        img.fillMethod = method;
        img.fillOrigin = origin;
        img.fillAmount = 0.3f;
        List<UIVertex> tris = Build(img);
        Assert.Equal(6, tris.Count);
        Assert.Equal(x0, tris.Min(v => v.position.X), 3);
        Assert.Equal(y0, tris.Min(v => v.position.Y), 3);
        Assert.Equal(x1, tris.Max(v => v.position.X), 3);
        Assert.Equal(y1, tris.Max(v => v.position.Y), 3);
        Assert.Equal(u0, tris.Min(v => v.uv0.X), 3);
        Assert.Equal(u1, tris.Max(v => v.uv0.X), 3);
    }

    // method, origin, clockwise, amount, quadrant sampled (centre of a quarter), expect covered
    [Theory]
    [InlineData(Image.FillMethod.Radial360, (int)Image.Origin360.Top, true, 0.25f, 75f, 75f, true)]
    [InlineData(Image.FillMethod.Radial360, (int)Image.Origin360.Top, true, 0.25f, 25f, 75f, false)]
    [InlineData(Image.FillMethod.Radial360, (int)Image.Origin360.Top, false, 0.25f, 25f, 75f, true)]
    [InlineData(Image.FillMethod.Radial360, (int)Image.Origin360.Bottom, true, 0.25f, 25f, 25f, true)]
    [InlineData(Image.FillMethod.Radial360, (int)Image.Origin360.Bottom, true, 0.5f, 75f, 75f, false)]
    [InlineData(Image.FillMethod.Radial180, (int)Image.Origin180.Bottom, true, 0.5f, 10f, 50f, true)]
    [InlineData(Image.FillMethod.Radial180, (int)Image.Origin180.Bottom, true, 0.5f, 90f, 50f, false)]
    [InlineData(Image.FillMethod.Radial180, (int)Image.Origin180.Bottom, false, 0.5f, 90f, 50f, true)]
    [InlineData(Image.FillMethod.Radial90, (int)Image.Origin90.BottomLeft, true, 0.5f, 20f, 80f, true)]
    [InlineData(Image.FillMethod.Radial90, (int)Image.Origin90.BottomLeft, true, 0.5f, 80f, 20f, false)]
    [InlineData(Image.FillMethod.Radial90, (int)Image.Origin90.BottomLeft, false, 0.5f, 80f, 20f, true)]
    public void Radial_fill_sweeps_from_its_origin_in_its_direction(Image.FillMethod method, int origin, bool clockwise, float amount, float px, float py, bool covered)
    {
        // The rect runs from 0 to 100 with y upwards, so (75, 75) lies in the upper right quarter.
        // For example, Radial90 from the bottom left, clockwise, starts at the left edge and
        // reaches the diagonal at 0.5: (20, 80) is covered and (80, 20) is not.
        using var scene = new UiScene();
        Image img = NewImage(scene, new Vector2(100, 100), null, Image.Type.Filled);
        img.fillMethod = method;
        img.fillOrigin = origin;
        img.fillClockwise = clockwise;
        img.fillAmount = amount;
        List<UIVertex> tris = Build(img);
        Assert.Equal(covered, Covers(tris, new Vector2(px, py)));
        // Each covered quarter turn of a square is its share of the area.
        Assert.Equal(100f * 100f * amount, Area(tris), 0);
    }

    [Theory]
    [InlineData(Image.FillMethod.Radial360, 0.125f)]
    [InlineData(Image.FillMethod.Radial360, 0.6f)]
    [InlineData(Image.FillMethod.Radial90, 0.3f)]
    public void Radial_fill_area_follows_the_angle_within_a_quadrant(Image.FillMethod method, float amount)
    {
        using var scene = new UiScene();
        Image img = NewImage(scene, new Vector2(100, 100), null, Image.Type.Filled);
        img.fillMethod = method;
        img.fillAmount = amount;
        // Converts the amount to quarter turns and the square that each quarter sweeps. Radial360
        // has four squares of side 50 around the centre, while Radial90 sweeps the whole rect from
        // one corner. An amount of 0.6 on Radial360 gives 2.4 quarters: two whole squares and 36
        // degrees of a third.
        float quarters = method == Image.FillMethod.Radial360 ? 4f : 1f;
        float side = method == Image.FillMethod.Radial360 ? 50f : 100f;
        float t = amount * quarters;
        float whole = MathF.Floor(t), part = t - whole;
        float angle = part * MathF.PI / 2f;
        // Up to 45 degrees the swept part is a right triangle with legs side and side *
        // tan(angle). Past the diagonal it is the square less the triangle still unswept. For 36
        // degrees and side 50 that is about 908, so the total is about 5908.
        float partArea = angle <= MathF.PI / 4f
            ? side * side * MathF.Tan(angle) / 2f
            : side * side - side * side * MathF.Tan(MathF.PI / 2f - angle) / 2f;
        Assert.Equal(whole * side * side + partArea, Area(Build(img)), 0);
    }

    [Fact]
    public void Empty_fill_has_no_vertices_and_fill_amount_is_clamped()
    {
        using var scene = new UiScene();
        Image img = NewImage(scene, new Vector2(100, 100), null, Image.Type.Filled);
        img.fillAmount = -3f;
        Assert.Equal(0f, img.fillAmount);
        // A zero fill emits no triangles at all, not a quad of zero width.
        Assert.Empty(Build(img));
        img.fillAmount = 7f;
        Assert.Equal(1f, img.fillAmount);
        Assert.Equal(6, Build(img).Count);
    }

    [Fact]
    public void SetNativeSize_uses_sprite_pixels_over_reference_pixels_per_unit()
    {
        using var scene = new UiScene();
        var sprite = Sprite.Create(UiScene.Texture(64, 32, Color.white), new Rect(0, 0, 64, 32), new Vector2(0.5f, 0.5f), pixelsPerUnit: 200f);
        Image img = NewImage(scene, new Vector2(10, 10), sprite);
        // Spreads the anchors so that the rect size depends on the parent. SetNativeSize has to
        // bring them together, or the size would not come out as 32 x 16.
        img.rectTransform.anchorMin = new Vector2(0.2f, 0.2f);
        img.rectTransform.anchorMax = new Vector2(0.8f, 0.8f);
        img.SetNativeSize();
        Assert.Equal(img.rectTransform.anchorMin, img.rectTransform.anchorMax);
        Assert.Equal(new Vector2(32, 16), img.rectTransform.rect.size);
        Assert.Equal(32f, img.preferredWidth);
    }

    [Fact]
    public void Raw_image_maps_its_uv_rect_onto_the_quad()
    {
        using var scene = new UiScene();
        Canvas canvas = scene.NewCanvas();
        var raw = UiScene.Add<RawImage>(canvas.transform, "raw", new Vector2(10, 10));
        raw.texture = UiScene.Texture(8, 4, Color.white);
        raw.uvRect = new Rect(0.5f, 0f, 2f, 1f);
        var vh = new VertexHelper();
        raw.PopulateMesh(vh);
        var tris = new List<UIVertex>();
        vh.GetUIVertexStream(tris);
        // The u range starts at the rect's x of 0.5 and ends at x + width = 2.5, so values above 1
        // are kept.
        Assert.Equal(0.5f, tris.Min(v => v.uv0.X));
        Assert.Equal(2.5f, tris.Max(v => v.uv0.X));
        raw.SetNativeSize();
        // The native size counts the repeats in the UV rect: 8 pixels x 2 by 4 pixels x 1.
        Assert.Equal(new Vector2(16, 4), raw.rectTransform.sizeDelta);
    }

    /// <summary>
    /// Returns true at the first triangle that holds the point. The point is inside when its three
    /// cross products don't have mixed signs, which works for either winding and counts edges as
    /// inside. Triangles with almost no area are skipped, because a point in line with one would
    /// give no mixed signs and pass.
    /// </summary>
    internal static bool Covers(List<UIVertex> tris, Vector2 p)
    {
        for (int i = 0; i < tris.Count; i += 3)
        {
            Vector2 a = Xy(tris[i]), b = Xy(tris[i + 1]), c = Xy(tris[i + 2]);
            float d1 = Cross(p, a, b), d2 = Cross(p, b, c), d3 = Cross(p, c, a);
            bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
            if (!(neg && pos) && MathF.Abs(Cross(a, b, c)) > 1e-4f) return true;
        }
        return false;
    }

    private static Vector2 Xy(UIVertex v) => new(v.position.X, v.position.Y);

    /// <summary>
    /// Twice the signed area of triangle p, a, b: positive when they run counter-clockwise, zero
    /// when they lie on a line.
    /// </summary>
    private static float Cross(Vector2 p, Vector2 a, Vector2 b) => (a.X - p.X) * (b.Y - p.Y) - (b.X - p.X) * (a.Y - p.Y);
}
