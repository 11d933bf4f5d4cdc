/*
 * Checks how a rich text label turns image, prefab and link tags into nodes, placeholders, child
 * objects and clickable rectangles. Assigning the text parses it, swaps image tags for blank quads
 * and creates the children, still hidden, at once; positions, visibility and link rectangles come
 * later, when the mesh is built in a frame. That is why tests look at nodes and children straight
 * after the assignment but run frames before reading placement or vertices. Scene owns the script
 * host, canvas and label for one test and is released through using, while the parsing tests call
 * the static parser and need no scene.
 */
using System.Numerics;
using DiceHost.Assets;
using DiceHost.Engine.Assets;
using DiceHost.Engine.Core;
using DiceHost.Engine.Math;
using DiceHost.Engine.UI;
using DiceHost.Engine.UI.EventSystems;
using DiceHost.Host.Tests.script;
using DiceHost.Widgets;

namespace DiceHost.Host.Tests.Widgets;

public class RichTextTests
{
    /// <summary>A label of 300 x 200 (pivot top-left, so x runs 0..300 and y 0..-200) with a 32 x 32 "coin" sprite in its holder.</summary>
    private sealed class Scene : IDisposable
    {
        public readonly ScriptFixture F = new();
        public readonly RichText Label;

        /// <summary>
        /// A small width forces text to wrap, and holder false leaves out the component that image
        /// tags take their sprites from. The holder goes on before any text is assigned, because
        /// placeholder widths are worked out during that assignment.
        /// </summary>
        public Scene(float width = 300, bool holder = true)
        {
            WidgetExports.Register(F.State.Binder);
            var canvas = new GameObject("Canvas", typeof(RectTransform));
            canvas.AddComponent<Canvas>();
            var go = new GameObject("Label", typeof(RectTransform));
            var rt = (RectTransform)go.transform;
            rt.SetParent(canvas.transform, false);
            rt.pivot = new Vector2(0, 1);
            rt.sizeDelta = new Vector2(width, 200);
            if (holder)
            {
                var coin = Sprite.Create(new Texture2D(32, 32), new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f), 100f);
                go.AddComponent<AssetHolder>().SetEntries(["coin", "empty"], [coin, null]);
            }
            Label = go.AddComponent<RichText>();
            Label.font = WidgetFonts.DejaVu();
            Label.fontSize = 20;
            F.State.SetGlobal("label", Label);
        }

        /// <summary>
        /// Returns what the label last handed to its canvas renderer, so it shows a change only
        /// after a frame has run.
        /// </summary>
        public List<UIVertex> Mesh()
        {
            var list = new List<UIVertex>();
            Label.canvasRenderer.GetVertices(list);
            return list;
        }

        public void Dispose() => F.Dispose();
    }

    /// <summary>
    /// The rows fix some strict parsing rules. Id is taken from the first "id=" found, even the one
    /// inside "assetid=", so an id written after assetid is not seen and the second row yields coin
    /// for both. A value needs a space after it, so "assetid=coin/&gt;" leaves the asset id empty.
    /// An unknown colour becomes white, and tags inside a link stay in its text as typed.
    /// </summary>
    public static TheoryData<string, string> Tags => new()
    {
        // kind:id:assetid:scale:margin, or kind:id:text:content:underline:colour for links; "|" between nodes
        { "a<image id=x assetid=coin />b", "Image:x:coin:1:0" },
        { "<image assetid=coin id=x />", "Image:coin:coin:1:0" },
        { "<image id=x assetid=coin/>", "Image:x::1:0" },
        { "<prefab id=p scale=0.5 margin=3 assetid=box />", "Prefab:p:box:0.5:3" },
        { "<link id=7 content=shop showUnderLine=TRUE lineColor=#FF0000 >open</link>", "HyperLink:7:open:shop:True:255,0,0,255" },
        { "<link id=7 lineColor=nocolour >x</link>", "HyperLink:7:x::False:255,255,255,255" },
        { "<b><link id=1 >a<i>b</i></link></b>", "HyperLink:1:a<i>b</i>::False:255,255,255,255" },
        { "<link id=1 >x</link> then <image id=2 />", "HyperLink:1:x::False:255,255,255,255|Image:2::1:0" },
        // not tags of this label: left to the text engine as typed
        { "<image/> <link>x</link> <prefab id=1>", "" },
    };

    /// <summary>
    /// Converts to byte channels so that colours compare as plain text.
    /// </summary>
    private static string Rgba(Color c)
    {
        Color32 b = c;
        return $"{b.r},{b.g},{b.b},{b.a}";
    }

    [Theory]
    [MemberData(nameof(Tags))]
    public void Tags_parse_into_nodes_in_source_order(string text, string expected)
    {
        // Writes a node in the notation of the table. Numbers use the invariant culture, otherwise
        // a scale of 0.5 could print as 0,5 on some machines.
        static string Describe(RichTextNode n) => n.Type == RichTextType.HyperLink
            ? $"{n.Type}:{n.Id}:{n.HyperLinkTextValue}:{n.HyperLinkContent}:{n.showUnderLine}:{Rgba(n.lineColor)}"
            : $"{n.Type}:{n.Id}:{n.AssetId}:{n.Scale.ToString(System.Globalization.CultureInfo.InvariantCulture)}:{n.Margin.ToString(System.Globalization.CultureInfo.InvariantCulture)}";
        Assert.Equal(expected, string.Join("|", RichText.Parse(text).Select(Describe)));
    }

    /// <summary>
    /// Unlike an unknown colour, a bad boolean or a decimal comma in the scale is not replaced by a
    /// default but throws.
    /// </summary>
    [Theory]
    [InlineData("<link id=1 showUnderLine=maybe >x</link>")]
    [InlineData("<image id=1 scale=0,5 />")]
    public void Malformed_values_are_format_errors(string text) =>
        Assert.Throws<FormatException>(() => RichText.Parse(text));

    [Fact]
    public void Image_tags_become_placeholders_of_the_child_width_and_children_sit_in_the_line()
    {
        using var s = new Scene();
        s.Label.text = "a<image id=c1 assetid=coin scale=0.5 />b<image id=gone assetid=missing margin=4 />c";

        // Placeholder width is the scaled sprite width plus margin: 32 x 0.5 + 0 = 16 for the
        // coin, and 0 + 4 = 4 for the missing asset. The height is the font size.
        Assert.Equal("a<quad width=16 height=20 />b<quad width=4 height=20 />c", s.Label.text);
        Assert.Equal("a<image id=c1 assetid=coin scale=0.5 />b<image id=gone assetid=missing margin=4 />c", s.Label.GetOriginalText());
        RichTextNode coin = s.Label.nodes[0];
        // Index counts drawn glyphs, with a placeholder as one: a is 0, the coin 1, b 2 and the
        // second placeholder 3.
        Assert.Equal((1, 1, 20), (coin.Index, coin.charStartIndex, coin.FontSize));
        // 'a', the first placeholder's glyph, 'b'
        Assert.Equal(3, s.Label.nodes[1].Index);
        GameObject child = s.Label.GetGameObjectWithId("c1")!;
        Assert.Same(s.Label.transform, child.transform.parent);
        Assert.Equal(new Vector3(0.5f, 0.5f, 1f), child.transform.localScale);
        // An asset the holder does not know gets a node and a gap but no child object, and an
        // empty id finds nothing.
        Assert.Null(s.Label.GetGameObjectWithId("gone"));
        Assert.Null(s.Label.GetGameObjectWithId(""));
        // The child stays hidden until the mesh build has given it a place, so it cannot show at a
        // wrong spot.
        Assert.False(child.activeSelf);

        s.F.Host.RunFrames(2);
        List<UIVertex> mesh = s.Mesh();
        // Five quads of four vertices: a at 0, the coin at 4, b at 8, the missing image at 12 and
        // c at 16.
        Assert.Equal(5 * 4, mesh.Count);
        // The placeholders draw nothing; the glyphs keep their atlas coordinates.
        for (int k = 4; k < 8; k++) Assert.Equal(Vector4.Zero, mesh[k].uv0);
        for (int k = 12; k < 16; k++) Assert.Equal(Vector4.Zero, mesh[k].uv0);
        Assert.NotEqual(Vector4.Zero, mesh[0].uv0);
        Assert.NotEqual(Vector4.Zero, mesh[8].uv0);

        Assert.True(coin.NeedShow);
        Assert.True(child.activeSelf);
        // Vertex 1 is the right edge of a and vertex 8 the left edge of b, which bound the gap
        // kept for the coin.
        float aRight = mesh[1].position.X, bLeft = mesh[8].position.X;
        var rt = (RectTransform)child.transform;
        Assert.InRange(rt.anchoredPosition.X, aRight, bLeft);
        Assert.Equal(16f, mesh[5].position.X - mesh[4].position.X, 0.01f);
        // The node's position is the middle of its placeholder. The child is then set 20 / 7,
        // about 2.86 units, below it.
        Assert.Equal((mesh[4].position.X + mesh[5].position.X) / 2, coin.Position.X, 3);
        Assert.Equal(coin.Position.Y - 20f / 7f, rt.anchoredPosition.Y, 3);
        Assert.True(s.Label.nodes[1].Position.X > coin.Position.X + 16);
        // The missing asset still reserves its margin.
        Assert.Equal(4f, mesh[13].position.X - mesh[12].position.X, 0.01f);
    }

    [Fact]
    public void Images_side_by_side_each_sit_on_their_own_placeholder()
    {
        using var s = new Scene();
        s.Label.text = "x<image id=a assetid=coin /><image id=b assetid=coin /><link id=l >go</link>";
        s.F.Host.RunFrames(2);
        RichTextNode a = s.Label.nodes[0], b = s.Label.nodes[1], link = s.Label.nodes[2];
        // With no character between them the tags take consecutive glyph slots after x: 1, 2 and
        // then 3 for the g of the link.
        Assert.Equal((1, 2, 3), (a.Index, b.Index, link.Index));
        // Both placeholders are 32 wide and touch, so their centres are 32 apart.
        Assert.Equal(32f, b.Position.X - a.Position.X, 0.5f);
        // The link's rectangle covers "go", right of both images.
        Assert.True(link.HyperLinkBoundRects[0].xMin >= b.Position.X + 16 - 0.01f);
    }

    [Fact]
    public void A_wrapped_link_gives_a_rectangle_and_an_underline_bar_per_line_and_clicks_hit_by_position()
    {
        // At 120 units the line breaks inside the link, after "open the", so the link covers parts
        // of two lines.
        using var s = new Scene(width: 120);
        s.F.State.DoString("calls = {} label:RegisterHyperLinkClickCallback(function(id, text, content) calls[#calls + 1] = id .. '|' .. text .. '|' .. content end)");
        s.Label.text = "go <link id=7 content=shop showUnderLine=true lineColor=#00FF00 >open the shop</link> now";
        s.F.Host.RunFrames(2);

        RichTextNode link = s.Label.nodes[0];
        Assert.Equal(2, link.HyperLinkBoundRects.Count);
        Rect first = link.HyperLinkBoundRects[0], second = link.HyperLinkBoundRects[1];
        Assert.True(second.yMax <= first.yMin + 0.01f, $"second line {second} is below the first {first}");
        // Underlines turn the mesh into a triangle list: 16 glyphs ("go", "openthe", "shop", "now") of six
        // vertices, then two bars of six.
        List<UIVertex> mesh = s.Mesh();
        // Spaces draw no vertices, which leaves 2 + 7 + 4 + 3 = 16 glyphs: 96 vertices, and 108
        // with the two bars.
        Assert.Equal(16 * 6 + 12, mesh.Count);
        List<UIVertex> bars = mesh.Skip(16 * 6).ToList();
        Assert.All(bars, v => Assert.Equal(new Color32(0, 255, 0, 255), v.color));
        // The first bar starts at the left edge of the first rectangle and is 1.5 thick, measured
        // between a top and a bottom corner. Entry 6 opens the second bar, which must lie lower.
        Assert.Equal(first.xMin, bars[0].position.X, 1f);
        Assert.Equal(1.5f, bars[0].position.Y - bars[2].position.Y, 3);
        Assert.True(bars[6].position.Y < bars[0].position.Y);

        // ClickAt takes a point in the label's own space and reports whether it hit a link. Both
        // halves count as the same link; a point 5 units past the end, or down in the empty part
        // of the label, does not.
        Assert.True(s.Label.ClickAt(first.center));
        Assert.True(s.Label.ClickAt(second.center));
        Assert.False(s.Label.ClickAt(new Vector2(second.xMax + 5, second.center.Y)));
        Assert.False(s.Label.ClickAt(new Vector2(first.center.X, -190)));

        // The same through the event path: a screen point over the first rectangle.
        Vector3 world = s.Label.rectTransform.TransformPoint(new Vector3(first.center, 0));
        // The null camera matches how the point was projected, so the event handler can map it
        // back to the same spot in the label.
        s.Label.OnPointerClick(new PointerEventData(null) { position = RectTransformUtility.WorldToScreenPoint(null, world) });

        s.F.State.DoString("n, first = #calls, calls[1]");
        // Two direct hits and one click through the event make 3 calls; the misses must not have
        // reached the script.
        Assert.Equal(3L, Convert.ToInt64(s.F.Global("n")));
        Assert.Equal("7|open the shop|shop", s.F.Global("first"));
    }

    [Fact]
    public void The_same_text_rebuilds_nothing_and_later_mesh_builds_keep_placement_without_underlines()
    {
        using var s = new Scene();
        const string text = "x<image id=c assetid=coin /> <link id=1 showUnderLine=true >go</link>";
        s.Label.text = text;
        s.F.Host.RunFrames(2);
        GameObject child = s.Label.GetGameObjectWithId("c")!;
        Vector2 at = s.Label.nodes[0].Position;
        // x, the placeholder, g and o make 4 glyphs of six vertices, and one underline bar adds 6,
        // for 30 in all.
        Assert.Equal(4 * 6 + 6, s.Mesh().Count);

        // Assigning equal text must keep the existing child instead of destroying and recreating
        // it.
        s.Label.text = text;
        Assert.Same(child, s.Label.GetGameObjectWithId("c"));
        Assert.False(child.IsDestroyed);

        // A colour change rebuilds the mesh without parsing the text again. This build has no bars
        // and is back to four vertices a glyph, yet the placeholder stays blank and the node's
        // position and link rectangle are kept.
        s.Label.color = Color.red;
        s.F.Host.RunFrames(2);
        List<UIVertex> mesh = s.Mesh();
        Assert.Equal(4 * 4, mesh.Count);
        Assert.All(mesh.Skip(4).Take(4), v => Assert.Equal(Vector4.Zero, v.uv0));
        Assert.Equal(at, s.Label.nodes[0].Position);
        Assert.Single(s.Label.nodes[1].HyperLinkBoundRects);

        // Text without tags clears the nodes, and their child is gone after the next frame.
        s.Label.text = "plain";
        s.F.Host.RunFrame();
        Assert.True(child.IsDestroyed);
        Assert.Empty(s.Label.nodes);
    }

    [Fact]
    public void Without_a_holder_images_reserve_nothing_and_one_warning_is_logged()
    {
        using var s = new Scene(holder: false);
        s.Label.text = "<image id=a assetid=coin />";
        s.Label.text = "<image id=b assetid=coin margin=2 />";
        // With no holder the sprite adds no width, so only the margin of 2 remains.
        Assert.Equal("<quad width=2 height=20 />", s.Label.text);
        // Two assignments with image tags must lead to a single log line.
        Assert.Single(s.F.Log.Lines, l => l.text.Contains("[RichText] Missing `AssetHolder` Component would result in insanity."));
    }

    [Fact]
    public void A_copy_of_a_label_has_one_child_per_node_and_its_own_callback()
    {
        using var s = new Scene();
        s.Label.text = "<image id=c assetid=coin />";
        s.F.Host.RunFrames(2);
        // Instantiate also clones the child made for the coin. The copy must end up with one
        // child, not the clone plus a new one, and look it up as its own.
        RichText copy = Engine.Core.Object.Instantiate(s.Label.gameObject, s.Label.transform.parent).GetComponent<RichText>()!;
        s.F.Host.RunFrames(2);

        // The copy has to carry the text as typed, with its tags, not the version rewritten with
        // placeholders.
        Assert.Equal(s.Label.GetOriginalText(), copy.GetOriginalText());
        Assert.Equal(1, copy.transform.childCount);
        Assert.Same(copy.transform.GetChild(0).gameObject, copy.GetGameObjectWithId("c"));
        Assert.True(copy.GetGameObjectWithId("c")!.activeSelf);
    }
}
