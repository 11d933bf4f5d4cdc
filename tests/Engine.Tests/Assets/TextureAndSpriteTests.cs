/*
 * Covers textures, sprites, atlases and named resource loading. Texture rows count from the bottom
 * while image files store them from the top, so the PNG test checks both the raw file order and
 * the reloaded pixels. Sprite and atlas cases work on blank textures, since only rectangles and
 * names matter there. The resource test alone needs an engine, pointed at a temporary folder.
 */
using System.Numerics;
using DiceHost.Engine.Assets;
using DiceHost.Engine.Math;

namespace DiceHost.Engine.Tests.Assets;

public class TextureAndSpriteTests
{
    [Fact]
    public void Png_round_trip_keeps_pixels_and_row_zero_at_the_bottom()
    {
        var tex = new Texture2D(3, 2);
        tex.SetPixel(0, 0, new Color32(255, 0, 0, 255));     // bottom-left
        tex.SetPixel(2, 1, new Color32(0, 0, 255, 128));     // top-right
        tex.Apply();
        byte[] png = tex.EncodeToPNG();

        // Top-down order in the file: the first decoded row is the texture's top row.
        var decoded = StbImageSharp.ImageResult.FromMemory(png, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        // Each pixel takes four bytes, so bytes 8 to 11 are the third pixel of the first decoded
        // row: x = 2 at the top, which is (2, 1) in the texture.
        Assert.Equal([0, 0, 255, 128], decoded.Data[8..12]);

        var back = Texture2D.FromImage(png)!;
        Assert.Equal((3, 2), (back.width, back.height));
        Assert.Equal(new Color32(255, 0, 0, 255), back.GetPixel32(0, 0));
        Assert.Equal(new Color32(0, 0, 255, 128), back.GetPixel32(2, 1));
        Assert.Equal(new Color32(0, 0, 0, 0), back.GetPixel32(1, 0));
    }

    [Fact]
    public void Bad_image_bytes_leave_the_texture_unchanged()
    {
        var tex = new Texture2D(4, 4);
        int version = tex.version;
        Assert.False(tex.LoadImage([1, 2, 3, 4, 5]));
        // The unchanged version shows that a refused load does not count as an edit.
        Assert.Equal((4, 4, version), (tex.width, tex.height, tex.version));
        Assert.Null(Texture2D.FromImage([]));
    }

    [Fact]
    public void Sprite_uvs_follow_its_rect_and_border()
    {
        var tex = new Texture2D(100, 50);
        var s = Sprite.Create(tex, new Rect(10, 10, 40, 20), new Vector2(0.5f, 0.5f), 100f, new Vector4(5, 2, 5, 2));
        // Edges are divided by the texture size: 10/100, 10/50, 50/100 and 30/50.
        Assert.Equal(new Vector4(0.1f, 0.2f, 0.5f, 0.6f), s.outerUV);
        // The border moves each edge inwards before dividing: 15/100, 12/50, 45/100 and 28/50.
        Assert.Equal(new Vector4(0.15f, 0.24f, 0.45f, 0.56f), s.innerUV);
        // The pivot goes in as a fraction of the rect and is read back in pixels: half of 40 by
        // 20.
        Assert.Equal(new Vector2(20, 10), s.pivot);
        // The rect would end at x = 110 on a texture 100 wide.
        Assert.Throws<ArgumentException>(() => Sprite.Create(tex, new Rect(90, 0, 20, 10), Vector2.Zero));
    }

    [Fact]
    public void Atlas_finds_sprites_by_name_and_refuses_duplicates()
    {
        var tex = new Texture2D(8, 8);
        var a = Sprite.Create(tex, new Rect(0, 0, 4, 4), Vector2.Zero, name: "a");
        var b = Sprite.Create(tex, new Rect(4, 4, 4, 4), Vector2.Zero, name: "b");
        var atlas = new SpriteAtlas("icons", [a, b]);
        Assert.Same(b, atlas.GetSprite("b"));
        // A "(Clone)" suffix on the requested name is ignored.
        Assert.Same(a, atlas.GetSprite("a(Clone)"));
        Assert.Null(atlas.GetSprite("c"));
        var buffer = new Sprite[1];
        // The buffer is shorter than the atlas, so the result is the number written, not the two
        // sprites held.
        Assert.Equal(1, atlas.GetSprites(buffer));
        Assert.Throws<ArgumentException>(() => new SpriteAtlas("dup", [a, Sprite.Create(tex, new Rect(0, 0, 1, 1), Vector2.Zero, name: "a")]));
    }

    [Fact]
    public void Resources_load_packaged_files_by_name_and_never_outside_the_folder()
    {
        string root = Path.Combine(Path.GetTempPath(), "dicehost-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "Resources", "sub"));
        File.WriteAllText(Path.Combine(root, "Resources", "sub", "Hello.json"), "{\"a\":1}");
        // Sits one level above Resources, exactly where "../Secret" would lead if the path were
        // followed.
        File.WriteAllText(Path.Combine(root, "Secret.txt"), "no");
        using var e = new TestEngine(new DiceHost.Engine.Platform.EngineOptions { StreamingAssetsPath = root });
        var hello = Resources.Load<TextAsset>("sub/Hello");
        Assert.NotNull(hello);
        Assert.Equal("{\"a\":1}", hello.text);
        // A repeated load returns the same instance, even when no type is given.
        Assert.Same(hello, Resources.Load("sub/Hello"));
        Assert.Null(Resources.Load("../Secret"));
        Assert.Null(Resources.Load("Missing"));
        Directory.Delete(root, true);
    }
}
