using DiceHost.Engine.Assets;

namespace DiceHost.Engine.Rendering;

/// <summary>A renderer that can hand back the pixels of the game-resolution frame and of render textures.</summary>
public interface IFrameCapture
{
    /// <summary>The last finished frame, bottom row first like every <see cref="Texture2D"/>.</summary>
    Texture2D CaptureFrame();

    /// <summary>Writes the current frame as PNG to the full path once it has finished drawing.</summary>
    void CaptureFrameToFile(string fullPath);

    /// <summary>
    /// RGBA pixels, bottom row first, of <paramref name="source"/> (created, and so cleared, if it
    /// has not been drawn yet), or of the last finished frame when null.
    /// </summary>
    byte[] ReadPixels(RenderTexture? source, out int width, out int height);
}
