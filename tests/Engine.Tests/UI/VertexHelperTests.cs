/*
 * Exercises VertexHelper as a plain container, with no scene or engine. The tests add quads,
 * single vertices and triangle streams, then read them back through the stream or by index.
 * Expected values follow from the corner order of a quad and the way it is split into two
 * triangles, and the last test covers the input the helper must reject.
 */
using System.Numerics;
using DiceHost.Engine.Math;
using DiceHost.Engine.UI;

namespace DiceHost.Engine.Tests.UI;

public class VertexHelperTests
{
    /// <summary>
    /// The texture coordinates are a tenth of the position, so each corner of a quad stays
    /// distinguishable in the comparisons.
    /// </summary>
    private static UIVertex V(float x, float y, byte r = 255) => new()
    {
        position = new Vector3(x, y, 0),
        color = new Color32(r, 0, 0, 255),
        uv0 = new Vector4(x / 10f, y / 10f, 0, 0),
    };

    [Fact]
    public void Quads_read_back_as_two_triangles_and_round_trip_through_a_triangle_stream()
    {
        var vh = new VertexHelper();
        vh.AddUIVertexQuad([V(0, 0), V(0, 10), V(10, 10), V(10, 0)]);
        vh.AddQuad(new Vector2(20, 0), new Vector2(30, 5), new Color32(1, 2, 3, 4), Vector2.Zero, Vector2.One);
        Assert.Equal(8, vh.currentVertCount);
        Assert.Equal(12, vh.currentIndexCount);

        var stream = new List<UIVertex>();
        vh.GetUIVertexStream(stream);
        Assert.Equal(12, stream.Count);
        // The corners 0, 1, 2, 3 are read back as the triangles 0-1-2 and 2-3-0, so the x values
        // run 0, 0, 10 and then 10, 10, 0.
        Assert.Equal(new[] { 0f, 0f, 10f, 10f, 10f, 0f }, stream.Take(6).Select(v => v.position.X));
        // The second quad starts at stream entry 6, so entry 8 is its third corner: the maximum
        // point (30, 5) with texture coordinates (1, 1).
        Assert.Equal(new Vector3(30, 5, 0), stream[8].position);
        Assert.Equal(new Vector4(1, 1, 0, 0), stream[8].uv0);

        var again = new VertexHelper();
        again.AddUIVertexTriangleStream(stream);
        var back = new List<UIVertex>();
        again.GetUIVertexStream(back);
        // The stream has 12 separate vertices where the quads shared 8, so the round trip is
        // compared as a stream and not by vertex count.
        Assert.Equal(stream, back);
    }

    [Fact]
    public void Vertices_can_be_read_and_replaced_by_index()
    {
        var vh = new VertexHelper();
        vh.AddVert(new Vector3(1, 2, 3), new Color32(9, 8, 7, 6), new Vector2(0.5f, 0.25f));
        var v = new UIVertex();
        vh.PopulateUIVertex(ref v, 0);
        Assert.Equal(new Vector3(1, 2, 3), v.position);
        Assert.Equal(new Vector4(0.5f, 0.25f, 0, 0), v.uv0);
        // No normal was passed to AddVert, so this is the default it fills in.
        Assert.Equal(new Vector3(0, 0, -1), v.normal);
        v.color = new Color32(1, 1, 1, 1);
        vh.SetUIVertex(v, 0);
        vh.PopulateUIVertex(ref v, 0);
        Assert.Equal(new Color32(1, 1, 1, 1), v.color);
    }

    [Fact]
    public void Bad_indices_and_partial_triangles_are_refused()
    {
        var vh = new VertexHelper();
        vh.AddVert(V(0, 0));
        // Only index 0 exists at this point, so the last corner is out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => vh.AddTriangle(0, 0, 1));
        // Two vertices are not a whole triangle; a stream must come in threes.
        Assert.Throws<ArgumentException>(() => vh.AddUIVertexTriangleStream([V(0, 0), V(1, 1)]));
        var v = new UIVertex();
        Assert.Throws<ArgumentOutOfRangeException>(() => vh.PopulateUIVertex(ref v, 1));
        vh.Clear();
        Assert.Equal(0, vh.currentVertCount);
    }
}
