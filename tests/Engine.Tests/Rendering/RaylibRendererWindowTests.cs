/*
 * Submits hand-built draw lists to the renderer of a shared window, runs frames and compares
 * single pixels of the captured frame with colours worked out from the quads. Each test adds its
 * passes through AddList or records them itself, and Dispose takes them out again so that the next
 * test starts without them. The order is the same throughout: add passes, run the host's frame,
 * then capture. The remaining tests cover texture re-upload, large lists, glow, pass order and
 * failure, the debug overlay and screenshots written to disk.
 */
using DiceHost.Engine.Backends.Raylib;
using DiceHost.Engine.Assets;
using DiceHost.Engine.Core;
using DiceHost.Engine.Hosting;
using DiceHost.Engine.Math;
using DiceHost.Engine.Platform;
using DiceHost.Engine.Rendering;
using DiceHost.Engine.Tests.Hosting;
using StbImageSharp;
using Object = DiceHost.Engine.Core.Object;

namespace DiceHost.Engine.Tests.Rendering;

/// <summary>
/// Draws fixture lists in a real window (under Xvfb) and checks colours in regions of the
/// game-resolution screenshot. Coordinates are frame pixels with the origin at the bottom-left.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class RaylibRendererWindowTests : IDisposable
{
    private static readonly Color32 Red = new(255, 0, 0, 255);
    private static readonly Color32 Green = new(0, 255, 0, 255);
    private static readonly Color32 Blue = new(0, 0, 255, 255);
    private static readonly Color32 White = new(255, 255, 255, 255);
    private static readonly Color32 Black = new(0, 0, 0, 255);
    private static readonly Color32 Yellow = new(255, 255, 0, 255);
    private static readonly Color32 Cyan = new(0, 255, 255, 255);
    private static readonly Color32 Magenta = new(255, 0, 255, 255);

    private readonly WindowFixture _window;
    /// <summary>
    /// Holds what this test added to the shared renderer. xUnit makes a new instance for each test,
    /// so the list starts empty.
    /// </summary>
    private readonly List<IRenderPass> _added = [];

    public RaylibRendererWindowTests(WindowFixture window) => _window = window;

    private RaylibRenderer Renderer => _window.Renderer;

    /// <summary>
    /// Records the pass as well as adding it, so Dispose removes it. It is returned for tests that
    /// read its Error afterwards.
    /// </summary>
    private SubmitPass AddList(DrawList list, int order = 0)
    {
        var pass = new SubmitPass(list, order);
        Renderer.AddPass(pass);
        _added.Add(pass);
        return pass;
    }

    private static Rect R(float x0, float y0, float x1, float y1) => Rect.MinMaxRect(x0, y0, x1, y1);

    private static void AssertPixel(Texture2D shot, int x, int y, Color32 expected, string what, int tolerance = 12) =>
        Shot.AssertPixel(shot, x, y, expected, what, tolerance);

    [WindowFact]
    public void Fixture_list_draws_colours_textures_clips_masks_and_materials_where_expected()
    {
        // With point filtering each of the four texels fills a 50-pixel quarter of the 100-pixel
        // quad, so sampling the centre of each quarter, such as (225, 45), shows a swapped or
        // flipped axis.
        var tex = new Texture2D(2, 2) { filterMode = FilterMode.Point, name = "quadrants" };
        tex.SetPixel(0, 0, Color.red);
        tex.SetPixel(1, 0, Color.green);
        tex.SetPixel(0, 1, Color.blue);
        tex.SetPixel(1, 1, Color.white);
        tex.Apply();
        var grey = new Material(Shader.Find(BuiltinShaders.GrayscaleName));
        var tinted = new Material(Shader.Find(BuiltinShaders.DefaultName));
        tinted.SetColor("_Color", Color.blue);
        var unknown = new Material(Shader.Find("Tests/NoSuchShader"));
        // The rectangle ends at x 450 while the quad drawn with it runs from 400 to 500, so only
        // the left half may appear.
        var rectClipped = new Material(Shader.Find(BuiltinShaders.DefaultName));
        rectClipped.EnableKeyword("USING_MASK");
        rectClipped.SetFloat("_MinX", 400);
        rectClipped.SetFloat("_MaxX", 450);
        rectClipped.SetFloat("_MinY", 800);
        rectClipped.SetFloat("_MaxY", 900);

        // Order matters, because later quads cover or are masked by earlier ones. In the first
        // mask group the stencil goes from 0 to 1 and back to 0, so yellow passes reference 1 and
        // magenta, drawn after the undo, does not. In the nested group only the overlap from 500
        // to 600 reaches 2, which is where cyan may show.
        var b = new DrawListBuilder()
            .Quad(R(20, 20, 120, 120), Red)
            .Quad(R(70, 70, 170, 170), new Color32(0, 255, 0, 128))
            .Quad(R(200, 20, 300, 120), White, texture: tex)
            .Quad(R(20, 200, 300, 300), Blue, clip: new Rect(100, 200, 50, 100))
            // one mask, drawn invisibly, then content through it, then the mask undone
            .Quad(R(400, 200, 500, 300), White, stencil: StencilOp.Increment, stencilRef: 1, colorWrite: false)
            .Quad(R(350, 150, 550, 350), Yellow, stencilRef: 1)
            .Quad(R(400, 200, 500, 300), White, stencil: StencilOp.Decrement, stencilRef: 1)
            .Quad(R(350, 150, 550, 350), Magenta, stencilRef: 1)
            // nested masks: a visible outer mask and an invisible inner one
            .Quad(R(400, 400, 600, 600), White, stencil: StencilOp.Increment, stencilRef: 1, colorWrite: true)
            .Quad(R(500, 500, 700, 700), White, stencil: StencilOp.Increment, stencilRef: 2, colorWrite: false)
            .Quad(R(380, 380, 720, 720), Cyan, stencilRef: 2)
            .Quad(R(20, 400, 120, 500), Red, material: grey)
            .Quad(R(150, 400, 250, 500), White, material: tinted)
            .Quad(R(260, 400, 360, 500), White)
            .Quad(R(20, 800, 70, 850), White, material: unknown)
            .Quad(R(400, 800, 500, 900), White, material: rectClipped)
            .Quad(R(0, 1100, 40, 1140), Cyan);
        AddList(b.List);
        var warnings = new List<string>();
        // The list is locked here and where it is read, since this event may call from another
        // thread.
        Application.logMessageReceivedThreaded += (msg, _, type) => { if (type == LogType.Warning) lock (warnings) warnings.Add(msg); };

        // Two frames draw the unknown shader twice, which gives the single-warning check below
        // something to prove.
        _window.Host.RunFrame();
        _window.Host.RunFrame();
        Texture2D shot = Renderer.CaptureFrame();
        File.WriteAllBytes(WindowFixture.ArtifactPath("renderer-fixture.png"), shot.EncodeToPNG());

        Assert.Equal(640, shot.width);
        Assert.Equal(1140, shot.height);
        AssertPixel(shot, 40, 40, Red, "opaque quad");
        // Alpha 128 is about 0.502, so green gives 0.502 x 255 = 128, and the red beneath keeps
        // the remaining 127 in the next check.
        AssertPixel(shot, 150, 150, new Color32(0, 128, 0, 255), "half-transparent green over black");
        AssertPixel(shot, 95, 95, new Color32(127, 128, 0, 255), "half-transparent green over red");
        AssertPixel(shot, 5, 5, Black, "clear colour");
        AssertPixel(shot, 225, 45, Red, "texture bottom-left texel");
        AssertPixel(shot, 275, 45, Green, "texture bottom-right texel");
        AssertPixel(shot, 225, 95, Blue, "texture top-left texel");
        AssertPixel(shot, 275, 95, White, "texture top-right texel");
        AssertPixel(shot, 125, 250, Blue, "inside the scissor");
        AssertPixel(shot, 60, 250, Black, "left of the scissor");
        AssertPixel(shot, 200, 250, Black, "right of the scissor");
        // The quad that undoes the mask is white and leaves colorWrite at true, so yellow here
        // also shows that a Decrement paints nothing.
        AssertPixel(shot, 450, 250, Yellow, "content inside the invisible mask (not the mask, not the later quad)");
        AssertPixel(shot, 370, 170, Black, "content outside the mask");
        AssertPixel(shot, 550, 550, Cyan, "content inside both nested masks");
        AssertPixel(shot, 450, 450, White, "visible outer mask outside the inner one");
        // This point is inside the inner mask quad only. Its stencil never got to 1 from the outer
        // mask, so the inner one does not raise it to 2.
        AssertPixel(shot, 650, 650, Black, "inner mask outside the outer one");
        AssertPixel(shot, 70, 450, new Color32(76, 76, 76, 255), "grey-scale material on red");
        AssertPixel(shot, 200, 450, Blue, "_Color uniform of the default shader");
        // The quad drawn just before set _Color to blue; white shows that the value does not carry
        // over to a quad without a material.
        AssertPixel(shot, 310, 450, White, "no material after a tinted one");
        AssertPixel(shot, 45, 825, White, "unknown shader falls back to the default");
        AssertPixel(shot, 425, 850, White, "inside the USING_MASK rectangle");
        AssertPixel(shot, 475, 850, Black, "outside the USING_MASK rectangle");
        AssertPixel(shot, 20, 1120, Cyan, "quad at the top of the frame");
        // The half-transparent quad was drawn here, yet the captured frame must stay opaque.
        Assert.Equal(255, shot.GetPixel32(95, 95).a);
        lock (warnings) Assert.Single(warnings, w => w.Contains("Tests/NoSuchShader"));

        // The PNG is top row first: the quad at the top of the frame is at the top of the image.
        ImageResult png = ImageResult.FromMemory(shot.EncodeToPNG(), ColorComponents.RedGreenBlueAlpha);
        // Row 20, column 20, four bytes a pixel: (20 x 640 + 20) x 4 = 51280. Counted from the
        // bottom that row is y 1119, inside the cyan quad from 1100 to 1140.
        int i = (20 * png.Width + 20) * 4;
        Assert.Equal((0, 255, 255), (png.Data[i], png.Data[i + 1], png.Data[i + 2]));
    }

    [WindowFact]
    public void Texture_is_uploaded_again_when_its_version_changes()
    {
        var tex = new Texture2D(4, 4);
        // No Apply follows, because the first draw uploads the pixels as they are.
        Fill(tex, Color.red);
        AddList(new DrawListBuilder().Quad(R(100, 100, 200, 200), White, texture: tex).List);
        _window.Host.RunFrame();
        AssertPixel(Renderer.CaptureFrame(), 150, 150, Red, "first upload");
        // Taken once the texture is on the GPU, so it is the upper limit for the later counts. An
        // entry added by a re-upload would exceed it unless another was freed.
        int cached = Renderer.TextureCount;

        Fill(tex, Color.green);
        _window.Host.RunFrame();
        AssertPixel(Renderer.CaptureFrame(), 150, 150, Red, "pixels changed without Apply are not uploaded");

        tex.Apply();
        _window.Host.RunFrame();
        AssertPixel(Renderer.CaptureFrame(), 150, 150, Green, "after Apply");
        // Re-uploads reuse the entry (textures of earlier tests may be collected meanwhile).
        Assert.True(Renderer.TextureCount <= cached, $"{Renderer.TextureCount} textures on the GPU, {cached} before");

        tex.Reinitialize(8, 8);
        // Blue must show although Apply is not called: the new size has not been uploaded yet, so
        // the next draw takes the current pixels.
        Fill(tex, Color.blue);
        _window.Host.RunFrame();
        AssertPixel(Renderer.CaptureFrame(), 150, 150, Blue, "after a size change");
        Assert.True(Renderer.TextureCount <= cached, $"{Renderer.TextureCount} textures on the GPU, {cached} before");
    }

    [WindowFact]
    public void Lists_past_65536_vertices_and_several_lists_a_frame_all_draw()
    {
        // 130 x 130 quads of 4 vertices: the last ones have indices above 16 bits.
        var big = new DrawListBuilder();
        // The quads are 4 pixels wide and high and cover x 0 to 520 and y 300 to 820. They
        // alternate like a chessboard, so a quad drawn one place off has the wrong colour.
        for (int row = 0; row < 130; row++)
            for (int col = 0; col < 130; col++)
                big.Quad(R(col * 4, 300 + row * 4, col * 4 + 4, 300 + row * 4 + 4), (row + col) % 2 == 0 ? Red : Blue);
        Assert.True(big.List.Vertices.Count > 65536);
        AddList(big.List, order: 1);
        // This list's own indices start at 0 again, so it draws correctly only if they are not
        // read against the big list's vertices.
        AddList(new DrawListBuilder().Quad(R(0, 0, 100, 100), Green).List, order: 2);

        _window.Host.RunFrame();
        Texture2D shot = Renderer.CaptureFrame();

        AssertPixel(shot, 1, 301, Red, "first quad of the big list");
        AssertPixel(shot, 5, 301, Blue, "second quad of the big list");
        // The last quad is number 16899 and starts at vertex 67596. Cut to 16 bits that would be
        // 2060, the start of quad 515 in row 3, and this spot would stay black.
        AssertPixel(shot, 129 * 4 + 1, 300 + 129 * 4 + 1, Red, "last quad, past the 16-bit indices");
        AssertPixel(shot, 128 * 4 + 1, 300 + 129 * 4 + 1, Blue, "its neighbour");
        AssertPixel(shot, 50, 50, Green, "a second, small list in the same frame");
    }

    [WindowFact]
    public void The_glow_shader_draws_the_sprite_at_its_own_size_inside_the_widened_quad_and_the_glow_around_it()
    {
        // An 8-texel opaque red sprite on a quad widened by size 1 x 4 rings = 4 texels a side: the
        // 160-pixel quad holds 16 texels of 10 pixels, the sprite in the middle 80.
        var tex = new Texture2D(8, 8) { filterMode = FilterMode.Point, name = "glowing" };
        Fill(tex, Color.red);
        tex.Apply();
        var glow = new Material(Shader.Find(BuiltinShaders.GlowName));
        glow.SetFloat("_GlowSize", 1f);
        glow.SetInt("_GlowTime", 4);
        glow.SetFloat("_GlowStrength", 2f);
        glow.SetColor("_GlowColor", Color.white);
        // The sprite takes up the whole texture, so its rectangle is the full 0 to 1 range.
        glow.SetVector("_UVRect", new System.Numerics.Vector4(0, 0, 1, 1));
        // The same set-up with strength 0 is the control: whatever differs between the two quads
        // comes from the glow.
        var weak = new Material(Shader.Find(BuiltinShaders.GlowName));
        weak.SetFloat("_GlowSize", 1f);
        weak.SetInt("_GlowTime", 4);
        weak.SetFloat("_GlowStrength", 0f);
        weak.SetVector("_UVRect", new System.Numerics.Vector4(0, 0, 1, 1));
        AddList(new DrawListBuilder()
            .Quad(R(100, 100, 260, 260), White, texture: tex, material: glow)
            .Quad(R(300, 100, 460, 260), White, texture: tex, material: weak).List);
        var warnings = new List<string>();
        Application.logMessageReceivedThreaded += (msg, _, type) => { if (type != LogType.Log) lock (warnings) warnings.Add(msg); };

        _window.Host.RunFrame();
        _window.Host.RunFrame();
        Texture2D shot = Renderer.CaptureFrame();
        File.WriteAllBytes(WindowFixture.ArtifactPath("renderer-glow.png"), shot.EncodeToPNG());

        // Everything above plain log level was collected over both frames, so a warning or error
        // raised while drawing fails the test.
        lock (warnings) Assert.Empty(warnings);
        AssertPixel(shot, 180, 180, Red, "sprite centre");
        // The sprite covers x 140 to 220 of the first quad, so 142 and 218 lie 2 pixels inside its
        // edges. A sprite stretched over the whole quad would pass here too, but not the glow
        // check at 135.
        AssertPixel(shot, 142, 180, Red, "just inside the sprite's left edge");
        AssertPixel(shot, 218, 180, Red, "just inside the sprite's right edge");
        AssertPixel(shot, 90, 180, Black, "outside the widened quad");
        // The near point is 5 pixels outside the sprite's edge at 140 and the far one 35 pixels,
        // close to the quad's own edge at 100.
        Color32 near = shot.GetPixel32(135, 180), far = shot.GetPixel32(105, 180);
        Assert.True(near.r > 100 && near.g > 100 && near.b > 100 && near.g == near.b, $"white glow beside the sprite, got {near}");
        Assert.True(far.g < near.g, $"the glow fades with distance: {far} beside {near}");
        Assert.True(shot.GetPixel32(102, 102).g < near.g, "the widened quad's corner is dimmer than beside the edge");
        // No strength: only the sprite, at its own size.
        AssertPixel(shot, 380, 180, Red, "unglowing sprite centre");
        // The second sprite starts at x 340, so this point is 5 pixels outside it, the counterpart
        // of the near point at 135.
        AssertPixel(shot, 335, 180, Black, "no glow at strength 0");
    }

    /// <summary>
    /// Only sets pixels and leaves Apply to the caller, which the re-upload test depends on to
    /// change pixels without a new version.
    /// </summary>
    private static void Fill(Texture2D tex, Color c)
    {
        for (int y = 0; y < tex.height; y++)
            for (int x = 0; x < tex.width; x++) tex.SetPixel(x, y, c);
    }

    [WindowFact]
    public void Passes_draw_in_order_and_a_failing_pass_is_logged_once_without_stopping_the_others()
    {
        // The pass with the higher order is added first, so red on top proves sorting by order and
        // not by time of adding.
        AddList(new DrawListBuilder().Quad(R(100, 100, 300, 300), Red).List, order: 10);
        AddList(new DrawListBuilder().Quad(R(100, 100, 300, 300), Blue).List, order: 5);
        // Three indices point at vertex 0 and on, but the list has no vertices, so it is refused
        // with an ArgumentException.
        var broken = new DrawList();
        broken.Indices.AddRange([0, 1, 2]);
        broken.Commands.Add(new DrawCommand { FirstIndex = 0, IndexCount = 3 });
        // Order 7 puts the failure between blue at 5 and red at 10, so red can appear only if
        // drawing goes on after it.
        SubmitPass bad = AddList(broken, order: 7);
        var errors = new List<string>();
        Application.logMessageReceivedThreaded += (msg, _, type) => { if (type == LogType.Error) lock (errors) errors.Add(msg); };

        // The broken pass fails in both frames, while the check below allows a single error in the
        // log.
        _window.Host.RunFrame();
        _window.Host.RunFrame();

        AssertPixel(Renderer.CaptureFrame(), 200, 200, Red, "higher order draws last");
        Assert.IsType<ArgumentException>(bad.Error);
        lock (errors) Assert.Single(errors, e => e.Contains("SubmitPass") && e.Contains("vertex 0"));
        // Outside a running frame there is nothing to draw into, so a direct Submit must throw
        // even for an empty list.
        Assert.Throws<InvalidOperationException>(() => Renderer.Submit(new DrawList()));
    }

    /// <summary>DejaVu Sans from the repository's content, else from the system's fonts.</summary>
    private static byte[] OverlayFont()
    {
        // Ends at the solution folder or at null. With null, the first candidate becomes a
        // relative path, and the system font is tried if that does not exist.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "DiceHost.sln"))) dir = dir.Parent;
        string[] candidates =
        [
            Path.Combine(dir?.FullName ?? "", "content", "fonts", "DejaVuSans.ttf"),
            "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        ];
        string? found = candidates.FirstOrDefault(File.Exists);
        Assert.True(found is not null, "DejaVuSans.ttf not found in content/fonts or the system fonts (apt-get install fonts-dejavu-core)");
        return File.ReadAllBytes(found);
    }

    [WindowTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void Debug_overlay_shows_the_frame_time_and_the_log_panel_while_the_viewer_is_visible(bool trueTypeFont)
    {
        // Null selects the overlay's built-in font, so the two rows check the same layout with and
        // without a TrueType font.
        using var overlay = new DebugOverlayPass(trueTypeFont ? OverlayFont() : null);
        Renderer.AddPass(overlay);
        _added.Add(overlay);
        // Mid-grey differs from both the darkened backdrops and the bright text, and reads as 128
        // wherever the overlay draws nothing.
        Renderer.ClearColor = new Color(0.5f, 0.5f, 0.5f, 1f);
        var go = new GameObject("Reporter");
        LogViewer viewer = go.AddComponent<LogViewer>();
        try
        {
            DebugOverlay.FpsText = "16.7 ms (60 fps)";
            Debug.LogWarning("overlay warning line");
            viewer.Visible = true;
            _window.Host.RunFrame();
            Texture2D shot = Renderer.CaptureFrame();
            File.WriteAllBytes(WindowFixture.ArtifactPath(trueTypeFont ? "debug-overlay-ttf.png" : "debug-overlay.png"), shot.EncodeToPNG());

            // read-out: a dark backdrop with white text in the top-left corner
            Assert.True(Any(shot, 8, 1140 - 44, 200, 1140 - 8, c => c.r > 230 && c.g > 230 && c.b > 230), "white read-out text");
            // Subtracting from 1140 turns a distance from the top into a bottom-left row: this
            // point is 11 pixels in from both edges of the corner.
            AssertPixel(shot, 11, 1140 - 11, new Color32(48, 48, 48, 255), "read-out backdrop", 16);
            // panel: darkened, with the warning in the warning colour on the bottom rows
            AssertPixel(shot, 600, 1140 - 200, new Color32(35, 35, 38, 255), "log panel background", 16);
            Assert.True(Any(shot, 10, 1140 - 690, 630, 1140 - 560, c => c.r > 200 && c.g > 160 && c.b < 110), "warning-coloured text");

            // Both the panel and the read-out are switched off before the second frame, so what is
            // left in the corner can only be the tab.
            viewer.Visible = false;
            DebugOverlay.FpsText = null;
            _window.Host.RunFrame();
            Texture2D hidden = Renderer.CaptureFrame();
            AssertPixel(hidden, 600, 1140 - 200, new Color32(128, 128, 128, 255), "no panel when hidden");
            // hidden: only the small tab that says how to open it, in the top-left corner
            Assert.True(Any(hidden, 8, 1140 - 44, 300, 1140 - 8, c => c.b > 200 && c.r < 200), "the hidden viewer's tab");
            AssertPixel(hidden, 400, 1140 - 20, new Color32(128, 128, 128, 255), "nothing beside the tab");
        }
        finally
        {
            // The read-out text is static and would otherwise show up in later tests.
            DebugOverlay.FpsText = null;
            Object.DestroyImmediate(go);
        }
    }

    private static bool Any(Texture2D shot, int x0, int y0, int x1, int y1, Func<Color32, bool> match) =>
        Shot.Count(shot, x0, y0, x1, y1, match) > 0;

    [WindowFact]
    public void Screenshot_to_a_relative_name_is_written_in_the_data_folder_after_the_frame()
    {
        // The quad fills the whole 640 x 1140 frame, so the first pixel of the file must be
        // magenta whichever row is stored first.
        AddList(new DrawListBuilder().Quad(R(0, 0, 640, 1140), Magenta).List);
        ScreenCapture.CaptureScreenshot("shots/frame.png");
        string path = Path.Combine(Application.persistentDataPath, "shots", "frame.png");
        // The call only asks for the screenshot; the file appears once the next frame has run.
        Assert.False(File.Exists(path));

        _window.Host.RunFrame();

        var img = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((640, 1140), (img.Width, img.Height));
        Assert.Equal((255, 0, 255), (img.Data[0], img.Data[1], img.Data[2]));
        Assert.StartsWith(_window.DataDir, path);
    }

    /// <summary>
    /// xUnit calls this after each test, failed ones included. The clear colour is reset too,
    /// because the overlay test changes it on the shared renderer.
    /// </summary>
    public void Dispose()
    {
        foreach (IRenderPass p in _added) Renderer.RemovePass(p);
        Renderer.ClearColor = Color.black;
    }
}
