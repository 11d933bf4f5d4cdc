using DiceHost.Engine.Assets;
using DiceHost.Engine.Core;
using DiceHost.Engine.Math;

namespace DiceHost.Engine.Rendering;

/// <summary>Copies pixels of the game frame or of <see cref="RenderTexture.active"/> into a texture.</summary>
public static class TextureReadback
{
    /// <summary>
    /// Reads <paramref name="source"/> (whole pixels, origin bottom-left) of the active render texture,
    /// or of the last finished game frame when none is active, into <paramref name="texture"/> with its
    /// bottom-left corner at (<paramref name="destX"/>, <paramref name="destY"/>). Like any pixel
    /// change, call <see cref="Texture2D.Apply"/> to upload it. Headless there are no pixels: a warning
    /// is logged and the texture is left as it is.
    /// </summary>
    /// <exception cref="ArgumentException">the rectangle is empty, leaves the source or does not fit the texture</exception>
    public static void ReadPixels(this Texture2D texture, Rect source, int destX, int destY)
    {
        ArgumentNullException.ThrowIfNull(texture);
        RenderTexture? from = RenderTexture.active;
        if (from is not null && from.IsDestroyed) throw new InvalidOperationException($"'{from.name}' was destroyed; nothing to read");
        int x = (int)MathF.Round(source.x), y = (int)MathF.Round(source.y);
        int w = (int)MathF.Round(source.width), h = (int)MathF.Round(source.height);
        if (w <= 0 || h <= 0) throw new ArgumentException($"read rectangle {source} is empty", nameof(source));
        if (destX < 0 || destY < 0 || destX + w > texture.width || destY + h > texture.height)
            throw new ArgumentException($"{w}x{h} pixels at ({destX},{destY}) do not fit the {texture.width}x{texture.height} texture '{texture.name}'", nameof(texture));

        IFrameCapture? capture = ScreenCapture.Source;
        if (capture is null)
        {
            Debug.LogWarning("ReadPixels: no window renderer, nothing to read.");
            return;
        }
        byte[] pixels = capture.ReadPixels(from, out int sw, out int sh);
        if (x < 0 || y < 0 || x + w > sw || y + h > sh)
            throw new ArgumentException($"read rectangle {source} leaves the {sw}x{sh} {(from is null ? "frame" : from.name)}", nameof(source));

        Span<byte> dest = texture.GetRawTextureData();
        for (int row = 0; row < h; row++)
            pixels.AsSpan(((y + row) * sw + x) * 4, w * 4).CopyTo(dest.Slice(((destY + row) * texture.width + destX) * 4, w * 4));
    }
}
