using DiceHost.Engine.Loop;
using DiceHost.Engine.Math;

namespace DiceHost.Engine.Rendering;

/// <summary>
/// An off-screen image that render passes draw into instead of the frame (see
/// <see cref="IRenderPass.targetTexture"/>): colour plus a stencil buffer, so masks work in it too.
/// The window renderer creates its GPU target on first use and frees it after <see cref="Release"/>
/// or destruction; headless it has no pixels. Read it back with <see cref="TextureReadback.ReadPixels"/>
/// while it is <see cref="active"/>, or with <see cref="ScreenCapture.CaptureRenderTexture"/>.
/// </summary>
public sealed class RenderTexture : Core.Object
{
    /// <summary>Largest side accepted (what desktop GL drivers guarantee at least).</summary>
    public const int MaxSize = 8192;

    public RenderTexture(int width, int height)
    {
        if (width <= 0 || height <= 0 || width > MaxSize || height > MaxSize)
            throw new ArgumentOutOfRangeException(nameof(width), $"render texture {width}x{height} must be 1..{MaxSize} on each side");
        this.width = width;
        this.height = height;
        name = $"RenderTexture {width}x{height}";
    }

    public int width { get; }
    public int height { get; }

    /// <summary>What the texture is cleared to the first time a pass draws into it in a frame.</summary>
    public Color clearColor { get; set; } = Color.clear;

    // This engine's values of the settings below.
    private sealed class State
    {
        public RenderTexture? active;
    }

    private static State S => EngineLoop.Current.GetService<State>();

    /// <summary>Where <see cref="TextureReadback.ReadPixels"/> reads: this texture, or the game frame when null.</summary>
    public static RenderTexture? active
    {
        get => S.active;
        set => S.active = value;
    }

    /// <summary>True while the window renderer holds a GPU target for it.</summary>
    public bool IsCreated() => created;

    /// <summary>Frees the GPU target at the start of the next frame; drawing into it again creates a fresh (cleared) one.</summary>
    public void Release() => releaseCount++;

    internal bool created { get; set; }

    /// <summary>Bumped by <see cref="Release"/>; the renderer frees a target made before the latest release.</summary>
    internal int releaseCount { get; private set; }
}
