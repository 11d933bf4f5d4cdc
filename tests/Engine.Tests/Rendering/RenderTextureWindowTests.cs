/*
 * Checks on a real GPU that passes with a target texture draw into it rather than into the frame,
 * and follows such textures through clearing, release and destruction. Each test registers
 * TargetPass objects through Add, runs host frames, then reads pixels back with ScreenCapture or
 * Texture2D.ReadPixels. The passes also record the size, target and draw order they saw. The
 * window outlives a test, so Dispose clears the active texture and removes the added passes.
 */
using DiceHost.Engine.Backends.Raylib;
using DiceHost.Engine.Assets;
using DiceHost.Engine.Core;
using DiceHost.Engine.Math;
using DiceHost.Engine.Platform;
using DiceHost.Engine.Rendering;
using DiceHost.Engine.Tests.Hosting;
using Object = DiceHost.Engine.Core.Object;

namespace DiceHost.Engine.Tests.Rendering;

/// <summary>Passes drawing into render textures in a real window, read back from the GPU.</summary>
[Collection(WindowCollection.Name)]
public sealed class RenderTextureWindowTests : IDisposable
{
    private static readonly Color32 Red = new(255, 0, 0, 255);
    private static readonly Color32 Green = new(0, 255, 0, 255);
    private static readonly Color32 Blue = new(0, 0, 255, 255);
    private static readonly Color32 Yellow = new(255, 255, 0, 255);
    private static readonly Color32 Magenta = new(255, 0, 255, 255);
    private static readonly Color32 Black = new(0, 0, 0, 255);
    private static readonly Color32 White = new(255, 255, 255, 255);

    private readonly WindowFixture _window;
    /// <summary>
    /// Passes still registered with the shared renderer; one left behind would go on drawing in
    /// later tests.
    /// </summary>
    private readonly List<IRenderPass> _added = [];

    public RenderTextureWindowTests(WindowFixture window) => _window = window;

    private RaylibRenderer Renderer => _window.Renderer;

    private T Add<T>(T pass) where T : IRenderPass
    {
        Renderer.AddPass(pass);
        _added.Add(pass);
        return pass;
    }

    private static Rect R(float x0, float y0, float x1, float y1) => Rect.MinMaxRect(x0, y0, x1, y1);

    /// <summary>
    /// Each channel, alpha included, may differ by up to 8, which absorbs rounding in blending and
    /// read-back.
    /// </summary>
    private static void AssertPixel(Texture2D tex, int x, int y, Color32 expected, string what) =>
        Shot.AssertPixel(tex, x, y, expected, what, 8, withAlpha: true);

    [WindowFact]
    public void Pass_into_a_render_texture_draws_there_with_clip_and_mask_and_reads_back()
    {
        var rt = new RenderTexture(64, 32) { clearColor = Color.blue };
        // The increment quad raises the stencil from 0 to 1 over the lower-left 16 x 16 without
        // writing colour. Yellow with reference 1 then passes only there, although its quad covers
        // 32 x 32, and the decrement quad takes the mask away again. The green quad spans x 40 to
        // 60 but its clip ends at 50.
        var list = new DrawListBuilder()
            .Quad(R(0, 0, 32, 32), Red)
            .Quad(R(40, 8, 60, 24), Green, clip: new Rect(40, 8, 10, 16))
            .Quad(R(0, 0, 16, 16), White, stencil: StencilOp.Increment, stencilRef: 1, colorWrite: false)
            .Quad(R(0, 0, 32, 32), Yellow, stencilRef: 1)
            .Quad(R(0, 0, 16, 16), White, stencil: StencilOp.Decrement, stencilRef: 1)
            .List;
        // Ordered before the texture's pass, yet it draws after it and only into the frame.
        TargetPass frame = Add(new TargetPass(new DrawListBuilder().Quad(R(0, 0, 100, 100), Magenta).List, null, order: -5));
        TargetPass into = Add(new TargetPass(list, rt, order: 10));

        _window.Host.RunFrame();

        // A pass with a target is told the texture's size, while a frame pass is told the window's
        // 640 x 1140.
        Assert.Equal((64, 32, rt), (into.SeenWidth, into.SeenHeight, into.SeenTarget));
        Assert.Equal((640, 1140, (RenderTexture?)null), (frame.SeenWidth, frame.SeenHeight, frame.SeenTarget));
        // Sorting by Order alone would give the opposite result, since -5 comes before 10.
        Assert.True(frame.DrawnAt > into.DrawnAt, "the render texture's pass draws first");
        Assert.True(rt.IsCreated());

        Texture2D shot = ScreenCapture.CaptureRenderTexture(rt)!;
        File.WriteAllBytes(WindowFixture.ArtifactPath("render-texture.png"), shot.EncodeToPNG());
        Assert.Equal((64, 32), (shot.width, shot.height));
        AssertPixel(shot, 8, 8, Yellow, "inside the mask");
        AssertPixel(shot, 24, 8, Red, "outside the mask");
        AssertPixel(shot, 24, 28, Red, "top of the red quad (rows bottom-up)");
        AssertPixel(shot, 45, 16, Green, "inside the scissor");
        AssertPixel(shot, 55, 16, Blue, "clipped off: the clear colour");
        AssertPixel(shot, 63, 31, Blue, "corner: the clear colour");

        Texture2D frameShot = Renderer.CaptureFrame();
        AssertPixel(frameShot, 20, 20, Magenta, "frame pass in the frame");
        // The magenta quad ends at x = 100, so this pixel would show anything that leaked from the
        // other pass.
        AssertPixel(frameShot, 120, 20, Black, "nothing of the render texture in the frame");

        var dest = new Texture2D(8, 8);
        // A white fill lets untouched texels be told from copied ones.
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++) dest.SetPixel(x, y, Color.white);
        RenderTexture.active = rt;
        // Source x 20-23, y 4-7 is red and outside the mask; it fills texels 2 to 5 on both axes,
        // so 1 and 6 are the nearest untouched ones.
        dest.ReadPixels(new Rect(20, 4, 4, 4), 2, 2);
        AssertPixel(dest, 2, 2, Red, "read from the render texture, bottom-left");
        AssertPixel(dest, 5, 5, Red, "read from the render texture, top-right");
        AssertPixel(dest, 1, 1, White, "outside the written block");
        AssertPixel(dest, 6, 6, White, "outside the written block");
        // 60 + 8 = 68 runs past the 64-wide source.
        Assert.Throws<ArgumentException>(() => dest.ReadPixels(new Rect(60, 0, 8, 4), 0, 0));
        RenderTexture.active = null;
        // With no active texture the same call reads the frame, here into texels 0-1 only.
        dest.ReadPixels(new Rect(10, 10, 2, 2), 0, 0);
        AssertPixel(dest, 0, 0, Magenta, "read from the frame");
        AssertPixel(dest, 2, 2, Red, "earlier block kept");
    }

    [WindowFact]
    public void Render_textures_clear_once_a_frame_are_released_and_destroyed_textures_are_reported()
    {
        var rt = new RenderTexture(16, 16) { clearColor = Color.green };
        // Both passes share one target. A clear before the second pass would turn (4, 8) green.
        TargetPass left = Add(new TargetPass(new DrawListBuilder().Quad(R(0, 0, 8, 16), Red).List, rt, order: 1));
        Add(new TargetPass(new DrawListBuilder().Quad(R(8, 0, 16, 8), Blue).List, rt, order: 2));
        _window.Host.RunFrame();
        Texture2D shot = ScreenCapture.CaptureRenderTexture(rt)!;
        AssertPixel(shot, 4, 8, Red, "first pass");
        AssertPixel(shot, 12, 4, Blue, "second pass keeps the first's drawing");
        AssertPixel(shot, 12, 12, Green, "clear colour");

        // With nothing left to draw on the left half, last frame's red survives there unless the
        // texture is cleared again.
        left.List = new DrawList();
        _window.Host.RunFrame();
        AssertPixel(ScreenCapture.CaptureRenderTexture(rt)!, 4, 8, Green, "cleared again the next frame");

        // Read before anything drew into it: created and cleared on demand.
        var fresh = new RenderTexture(4, 4) { clearColor = new Color(1, 0, 1, 0.5f) };
        // Taken before the read so that creation on demand shows up as exactly one more texture.
        int held = Renderer.RenderTextureCount;
        AssertPixel(ScreenCapture.CaptureRenderTexture(fresh)!, 1, 1, new Color32(255, 0, 255, 128), "clear colour with its alpha");
        Assert.Equal(held + 1, Renderer.RenderTextureCount);

        fresh.Release();
        // Release is deferred: the GPU texture still exists until the next frame has run.
        Assert.True(fresh.IsCreated());
        _window.Host.RunFrame();
        Assert.False(fresh.IsCreated());
        Assert.Equal(held, Renderer.RenderTextureCount);

        var errors = new List<string>();
        void OnLog(string m, string _, LogType t) { if (t == LogType.Error) lock (errors) errors.Add(m); }
        Application.logMessageReceivedThreaded += OnLog;
        try
        {
            // Both passes stay registered and still point at the destroyed texture. Two frames
            // with two passes would give four errors if each frame reported; the expected two show
            // that a pass is reported once.
            Object.DestroyImmediate(rt);
            _window.Host.RunFrame();
            _window.Host.RunFrame();
        }
        finally
        {
            Application.logMessageReceivedThreaded -= OnLog;
        }
        Assert.False(rt.IsCreated());
        // The count in held included rt but not fresh, so destroying rt leaves one fewer.
        Assert.Equal(held - 1, Renderer.RenderTextureCount);
        lock (errors) Assert.Equal(2, errors.Count(e => e.Contains("TargetPass") && e.Contains("destroyed")));   // once per pass
        Assert.Throws<InvalidOperationException>(() => ScreenCapture.CaptureRenderTexture(rt));
    }

    public void Dispose()
    {
        _ = _window.Host; // takes the window's engine on this flow
        RenderTexture.active = null;
        foreach (IRenderPass p in _added) Renderer.RemovePass(p);
    }

    /// <summary>Submits a fixed list into a render texture (or the frame) and records what it was told.</summary>
    private sealed class TargetPass(DrawList list, RenderTexture? target, int order) : IRenderPass
    {
        /// <summary>
        /// Shared by all instances so that DrawnAt values of different passes can be compared. It
        /// is never reset, so only their relative order means anything.
        /// </summary>
        private static int s_draws;

        /// <summary>
        /// Read anew on each Draw, so a list swapped between frames takes effect in the next one.
        /// </summary>
        public DrawList List { get; set; } = list;
        public int Order => order;
        public RenderTexture? targetTexture => target;
        public int SeenWidth, SeenHeight, DrawnAt;
        public RenderTexture? SeenTarget;

        public void Draw(RenderContext context)
        {
            (SeenWidth, SeenHeight, SeenTarget, DrawnAt) = (context.ScreenWidth, context.ScreenHeight, context.Target, ++s_draws);
            context.Backend!.Submit(List);
        }
    }
}
