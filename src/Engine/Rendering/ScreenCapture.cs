using DiceHost.Engine.Assets;
using DiceHost.Engine.Core;
using DiceHost.Engine.Loop;
using DiceHost.Engine.Platform;

namespace DiceHost.Engine.Rendering;

/// <summary>
/// Screenshots of the game frame (at game resolution, not the scaled window). The window renderer
/// registers itself as <see cref="Source"/>; without one (headless) there are no pixels to capture.
/// </summary>
public static class ScreenCapture
{
    // This engine's values of the settings below.
    private sealed class State
    {
        public IFrameCapture? source;
    }

    private static State S => EngineLoop.Current.GetService<State>();

    public static IFrameCapture? Source
    {
        get => S.source;
        set => S.source = value;
    }

    /// <summary>The last finished frame as a new texture, or null (with a warning) when nothing draws pixels.</summary>
    public static Texture2D? CaptureScreenshotAsTexture()
    {
        IFrameCapture? source = Source;
        if (source is null)
        {
            Debug.LogWarning("ScreenCapture: no window renderer, nothing to capture.");
            return null;
        }
        return source.CaptureFrame();
    }

    /// <summary>The pixels of a render texture as a new texture, or null (with a warning) when nothing draws pixels.</summary>
    public static Texture2D? CaptureRenderTexture(RenderTexture source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (source.IsDestroyed) throw new InvalidOperationException($"'{source.name}' was destroyed; nothing to capture");
        IFrameCapture? capture = Source;
        if (capture is null)
        {
            Debug.LogWarning($"ScreenCapture: no window renderer, '{source.name}' has no pixels.");
            return null;
        }
        byte[] pixels = capture.ReadPixels(source, out int w, out int h);
        var tex = new Texture2D(w, h) { name = source.name };
        pixels.CopyTo(tex.GetRawTextureData());
        tex.Apply();
        return tex;
    }

    /// <summary>
    /// Writes this frame as PNG when it has been drawn. A relative file name is resolved inside
    /// <see cref="Application.persistentDataPath"/> and may not climb out of it.
    /// </summary>
    public static void CaptureScreenshot(string filename)
    {
        string path = ResolvePath(filename);
        IFrameCapture? source = Source;
        if (source is null)
        {
            Debug.LogWarning($"ScreenCapture: no window renderer, '{filename}' not written.");
            return;
        }
        source.CaptureFrameToFile(path);
    }

    internal static string ResolvePath(string filename)
    {
        if (string.IsNullOrWhiteSpace(filename)) throw new ArgumentException("a screenshot needs a file name", nameof(filename));
        if (Path.IsPathRooted(filename)) return Path.GetFullPath(filename);
        string root = Path.GetFullPath(Application.persistentDataPath);
        string full = Path.GetFullPath(Path.Combine(root, filename));
        string rel = Path.GetRelativePath(root, full);
        if (rel == "." || rel == ".." || rel.StartsWith(".." + Path.DirectorySeparatorChar, StringComparison.Ordinal) || Path.IsPathRooted(rel))
            throw new ArgumentException($"screenshot name '{filename}' leaves the data folder", nameof(filename));
        return full;
    }
}
