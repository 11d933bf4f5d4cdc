/*
 * Checks render texture size limits and the block copy of Texture2D.ReadPixels on the CPU. A test
 * sets ScreenCapture.Source to a FakeCapture or null and picks what is read through
 * RenderTexture.active; ReadPixels then copies part of the source's bytes into the texture.
 * Dispose resets both while the engine still exists.
 */
using DiceHost.Engine.Assets;
using DiceHost.Engine.Core;
using DiceHost.Engine.Math;
using DiceHost.Engine.Platform;
using DiceHost.Engine.Rendering;

namespace DiceHost.Engine.Tests.Rendering;

/// <summary>Render texture rules and the pixel copy of ReadPixels, without a window (a fake capture source stands in).</summary>
public sealed class RenderTextureTests : IDisposable
{
    // The rebuilt-event listeners, the log and the capture source belong to an engine.
    private readonly TestEngine _engine = new();

    /// <summary>
    /// Field initialisers run top to bottom, so this reads the source after _engine has been
    /// constructed.
    /// </summary>
    private readonly IFrameCapture? _previous = ScreenCapture.Source;

    [Theory]
    [InlineData(0, 4)]
    [InlineData(4, -1)]
    [InlineData(RenderTexture.MaxSize + 1, 4)]
    public void Sizes_outside_1_to_the_maximum_are_refused(int w, int h)
    {
        // The cases are a zero width, a negative height and a width one past MaxSize.
        Assert.Throws<ArgumentOutOfRangeException>(() => new RenderTexture(w, h));
    }

    [Fact]
    public void Headless_reads_warn_and_leave_the_texture_as_it_is()
    {
        ScreenCapture.Source = null;
        var tex = new Texture2D(2, 2);
        tex.SetPixel(0, 0, Color.red);
        var warnings = new List<string>();
        // The threaded log event can arrive on another thread, hence the lock around the list here
        // and at the final count.
        void OnLog(string m, string _, LogType t) { if (t == LogType.Warning) lock (warnings) warnings.Add(m); }
        Application.logMessageReceivedThreaded += OnLog;
        try
        {
            tex.ReadPixels(new Rect(0, 0, 2, 2), 0, 0);
            Assert.Null(ScreenCapture.CaptureRenderTexture(new RenderTexture(2, 2)));
        }
        finally
        {
            Application.logMessageReceivedThreaded -= OnLog;
        }
        Assert.Equal(new Color32(255, 0, 0, 255), tex.GetPixel32(0, 0));
        // One warning from ReadPixels and one from CaptureRenderTexture.
        lock (warnings) Assert.Equal(2, warnings.Count);
    }

    [Fact]
    public void Reads_copy_the_block_from_the_active_source_to_the_offset()
    {
        var fake = new FakeCapture();
        ScreenCapture.Source = fake;
        var rt = new RenderTexture(6, 5);
        var tex = new Texture2D(4, 4);

        RenderTexture.active = rt;
        // Source columns 3-4 and rows 2-4 land on texture columns 1-2 and rows 0-2, so texel (2,
        // 2) comes from source (3 + 1, 2 + 2) = (4, 4).
        tex.ReadPixels(new Rect(3, 2, 2, 3), 1, 0);
        Assert.Same(rt, fake.LastSource);
        // The fake's pixel (x, y) is (x, y, 7, 255) of its source size 6 x 5.
        Assert.Equal(new Color32(3, 2, 7, 255), tex.GetPixel32(1, 0));
        Assert.Equal(new Color32(4, 4, 7, 255), tex.GetPixel32(2, 2));
        Assert.Equal(new Color32(0, 0, 0, 0), tex.GetPixel32(0, 0));
        Assert.Equal(new Color32(0, 0, 0, 0), tex.GetPixel32(3, 3));

        RenderTexture.active = null;
        // Pixel (9, 9) lies outside the 6 x 5 texture but inside the fake's 16 x 16 frame, so this
        // read succeeds only if the null source is used.
        tex.ReadPixels(new Rect(9, 9, 1, 1), 0, 3);
        Assert.Null(fake.LastSource);
        Assert.Equal(new Color32(9, 9, 7, 255), tex.GetPixel32(0, 3));
    }

    public static TheoryData<float, float, float, float, int, int> BadReads => new()
    {
        { 0, 0, 0, 2, 0, 0 },    // empty
        { 5, 0, 2, 2, 0, 0 },    // leaves the 6-wide source
        { 0, 4, 2, 2, 0, 0 },    // leaves the 5-high source
        { -1, 0, 2, 2, 0, 0 },   // left of the source
        { 0, 0, 2, 2, 3, 0 },    // does not fit the 4-wide texture
        { 0, 0, 2, 2, 0, -1 },   // below the texture
    };

    [Theory]
    [MemberData(nameof(BadReads))]
    public void Reads_outside_the_source_or_the_texture_are_refused(float x, float y, float w, float h, int dx, int dy)
    {
        ScreenCapture.Source = new FakeCapture();
        RenderTexture.active = new RenderTexture(6, 5);
        var tex = new Texture2D(4, 4);
        Assert.Throws<ArgumentException>(() => tex.ReadPixels(new Rect(x, y, w, h), dx, dy));
        // A refused read must not have written its first pixel before throwing.
        Assert.Equal(new Color32(0, 0, 0, 0), tex.GetPixel32(0, 0));
    }

    public void Dispose()
    {
        RenderTexture.active = null;
        ScreenCapture.Source = _previous;
        _engine.Dispose();
    }

    /// <summary>Pixels whose red and green are their coordinates; the frame is 16 x 16.</summary>
    private sealed class FakeCapture : IFrameCapture
    {
        /// <summary>
        /// Starts null and is overwritten by each read, so a null proves a frame read only after an
        /// earlier read has set it.
        /// </summary>
        public RenderTexture? LastSource;

        public Texture2D CaptureFrame() => throw new NotSupportedException();
        public void CaptureFrameToFile(string fullPath) => throw new NotSupportedException();

        public byte[] ReadPixels(RenderTexture? source, out int width, out int height)
        {
            LastSource = source;
            (width, height) = source is null ? (16, 16) : (source.width, source.height);
            var px = new byte[width * height * 4];
            // Rows run from y = 0 upwards with four bytes a pixel: at width 6, pixel (4, 4) starts
            // at byte (4 * 6 + 4) * 4 = 112.
            for (int y = 0; y < height; y++)
                for (int x = 0; x < width; x++)
                    (px[(y * width + x) * 4], px[(y * width + x) * 4 + 1], px[(y * width + x) * 4 + 2], px[(y * width + x) * 4 + 3]) = ((byte)x, (byte)y, 7, 255);
            return px;
        }
    }
}
