/*
 * Keeps an RGBA image in one byte array and converts it from and to PNG and JPEG. Pixel writes
 * change only that array; call Apply after a batch of them so the version moves and the renderer
 * notices. Loading an image or reinitializing replaces the array and raises the version itself.
 * Image files store the top row first, so decoding and encoding both pass through FlipRows.
 */
using System.Numerics;
using DiceHost.Engine.Math;
using StbImageSharp;
using StbImageWriteSharp;

namespace DiceHost.Engine.Assets;

/// <summary>
/// RGBA8 pixels in CPU memory. Row 0 is the bottom row and uv (0,0) is the bottom-left corner, as
/// scripts expect. The window renderer uploads lazily and re-uploads when <see cref="version"/> changes.
/// </summary>
public sealed class Texture2D : Core.Object
{
    private byte[] _pixels;

    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height} must be positive");
        this.width = width;
        this.height = height;
        // The new array is zeroed, so a fresh texture is fully transparent black.
        _pixels = new byte[width * height * 4];
    }

    public int width { get; private set; }
    public int height { get; private set; }
    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode wrapMode { get; set; } = TextureWrapMode.Clamp;

    /// <summary>Bumped by <see cref="Apply"/>, <see cref="LoadImage"/> and <see cref="Reinitialize"/>.</summary>
    public int version { get; private set; }

    public Vector2 texelSize => new(1f / width, 1f / height);

    /// <summary>The live pixel buffer, bottom row first, 4 bytes per pixel.</summary>
    public Span<byte> GetRawTextureData() => _pixels;

    public Color32 GetPixel32(int x, int y)
    {
        int i = Index(x, y);
        return new Color32(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
    }

    /// <summary>
    /// Colours pass through Color32, so a value written with SetPixel comes back rounded to 8 bits
    /// per channel.
    /// </summary>
    public Color GetPixel(int x, int y) => GetPixel32(x, y);

    public void SetPixel(int x, int y, Color color)
    {
        Color32 c = color;
        // Coordinates outside the texture are clamped, so such a write lands on the nearest edge
        // pixel rather than being dropped.
        int i = Index(x, y);
        _pixels[i] = c.r; _pixels[i + 1] = c.g; _pixels[i + 2] = c.b; _pixels[i + 3] = c.a;
    }

    public Color32[] GetPixels32()
    {
        var result = new Color32[width * height];
        for (int p = 0, i = 0; p < result.Length; p++, i += 4)
            result[p] = new Color32(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
        return result;
    }

    public void SetPixels32(Color32[] colors)
    {
        // Only a full image is accepted, in the buffer's order: bottom row first, left to right.
        if (colors.Length != width * height) throw new ArgumentException($"expected {width * height} pixels, got {colors.Length}", nameof(colors));
        for (int p = 0, i = 0; p < colors.Length; p++, i += 4)
        {
            _pixels[i] = colors[p].r; _pixels[i + 1] = colors[p].g; _pixels[i + 2] = colors[p].b; _pixels[i + 3] = colors[p].a;
        }
    }

    /// <summary>Marks the pixels changed so the renderer uploads them again.</summary>
    public void Apply() => version++;

    public void Reinitialize(int newWidth, int newHeight)
    {
        if (newWidth <= 0 || newHeight <= 0) throw new ArgumentOutOfRangeException(nameof(newWidth));
        width = newWidth;
        height = newHeight;
        // Old pixels are discarded, not scaled. A span taken earlier from GetRawTextureData still
        // points at the old array, so fetch it again.
        _pixels = new byte[newWidth * newHeight * 4];
        version++;
    }

    /// <summary>Replaces size and pixels with a decoded PNG or JPEG; false (texture unchanged) when the bytes are not an image.</summary>
    public bool LoadImage(byte[] data)
    {
        ImageResult img;
        // Checks signature and claimed size before decoding, because the decoder reserves memory
        // from what the header says.
        if (!ImageBytes.IsDecodable(data)) return false;
        try
        {
            // Four channels are requested whatever the file holds, so grey or RGB images also fill
            // 4 bytes per pixel.
            img = ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception)
        {
            // Any decoder failure counts as "not an image"; no field has been touched yet, which
            // keeps the texture unchanged.
            return false;
        }
        // Size and pixels must change together, since Index computes offsets from width and
        // height.
        width = img.Width;
        height = img.Height;
        _pixels = FlipRows(img.Data, width, height);
        version++;
        return true;
    }

    public static Texture2D? FromImage(byte[] data, string name = "")
    {
        // The 1x1 texture is only a start for LoadImage, which replaces its size and pixels; on
        // failure it is dropped and null returned.
        var tex = new Texture2D(1, 1) { name = name };
        return tex.LoadImage(data) ? tex : null;
    }

    public byte[] EncodeToPNG()
    {
        byte[] topDown = FlipRows(_pixels, width, height);
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(topDown, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    public byte[] EncodeToJPG(int quality = 75)
    {
        byte[] topDown = FlipRows(_pixels, width, height);
        using var ms = new MemoryStream();
        // The writer is given quality within 1 to 100, so 0 becomes 1 and 250 becomes 100.
        new ImageWriter().WriteJpg(topDown, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms, System.Math.Clamp(quality, 1, 100));
        return ms.ToArray();
    }

    /// <summary>Swaps top-down and bottom-up row order.</summary>
    public static byte[] FlipRows(ReadOnlySpan<byte> rgba, int w, int h)
    {
        // Row y moves to h - 1 - y: with three rows, 0 and 2 swap and 1 stays. Flipping twice
        // restores the input, so one method serves loading and saving. The input needs at least w
        // * h * 4 bytes, or Slice throws.
        var result = new byte[w * h * 4];
        int stride = w * 4;
        for (int y = 0; y < h; y++)
            rgba.Slice(y * stride, stride).CopyTo(result.AsSpan((h - 1 - y) * stride, stride));
        return result;
    }

    private int Index(int x, int y)
    {
        x = System.Math.Clamp(x, 0, width - 1);
        y = System.Math.Clamp(y, 0, height - 1);
        // Byte offset of the pixel's red channel. With width 4, pixel (2,1) gives (1 * 4 + 2) * 4
        // = 24, and (9,-1) clamps to (3,0), giving 12.
        return (y * width + x) * 4;
    }

    protected internal override Core.Object CloneAsset()
    {
        var copy = new Texture2D(width, height) { name = name, filterMode = filterMode, wrapMode = wrapMode };
        // Copies the pixels into the clone's own buffer, so the two can be painted separately; its
        // version starts at zero.
        _pixels.CopyTo(copy._pixels, 0);
        return copy;
    }
}
