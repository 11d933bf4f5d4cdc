using System.Numerics;
using DiceHost.Engine.Math;

namespace DiceHost.Engine.Assets;

/// <summary>
/// A rectangle of a texture with a pivot and a nine-slice border. <see cref="rect"/> and
/// <see cref="border"/> (left, bottom, right, top) are in texture pixels; <see cref="pivot"/> is in
/// pixels from the rect's bottom-left corner.
/// </summary>
public sealed class Sprite : Core.Object
{
    private Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit, Vector4 border, Vector4 padding)
    {
        this.texture = texture;
        this.rect = rect;
        this.pivot = pivot;
        this.pixelsPerUnit = pixelsPerUnit;
        this.border = border;
        this.padding = padding;
    }

    public Texture2D texture { get; }
    public Rect rect { get; }
    /// <summary>Where the sprite sits in its texture; equals <see cref="rect"/> unless packing trimmed it.</summary>
    public Rect textureRect => rect;
    public Vector2 pivot { get; }
    public float pixelsPerUnit { get; }
    public Vector4 border { get; }
    /// <summary>Transparent margins trimmed by packing (left, bottom, right, top), in pixels.</summary>
    public Vector4 padding { get; }
    /// <summary>Name of the atlas the sprite came from, when packed.</summary>
    public string? atlasName { get; internal set; }

    /// <summary>Bounds in world units around the pivot.</summary>
    public Bounds bounds
    {
        get
        {
            var size = new Vector3(rect.width / pixelsPerUnit, rect.height / pixelsPerUnit, 0);
            var centre = new Vector3((rect.width * 0.5f - pivot.X) / pixelsPerUnit, (rect.height * 0.5f - pivot.Y) / pixelsPerUnit, 0);
            return new Bounds(centre, size);
        }
    }

    /// <summary>The sprite's rectangle in uv space (xMin, yMin, xMax, yMax).</summary>
    public Vector4 outerUV
    {
        get
        {
            float w = texture.width, h = texture.height;
            return new Vector4(rect.xMin / w, rect.yMin / h, rect.xMax / w, rect.yMax / h);
        }
    }

    /// <summary>The inside of the nine-slice border in uv space (xMin, yMin, xMax, yMax).</summary>
    public Vector4 innerUV
    {
        get
        {
            float w = texture.width, h = texture.height;
            return new Vector4((rect.xMin + border.X) / w, (rect.yMin + border.Y) / h,
                (rect.xMax - border.Z) / w, (rect.yMax - border.W) / h);
        }
    }

    /// <param name="pivot">normalized (0..1) within <paramref name="rect"/>.</param>
    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f,
        Vector4 border = default, Vector4 padding = default, string name = "")
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (rect.width <= 0 || rect.height <= 0 || rect.xMin < 0 || rect.yMin < 0 || rect.xMax > texture.width || rect.yMax > texture.height)
            throw new ArgumentException($"sprite rect {rect} lies outside texture {texture.width}x{texture.height}", nameof(rect));
        if (pixelsPerUnit <= 0) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit));
        return new Sprite(texture, rect, new Vector2(pivot.X * rect.width, pivot.Y * rect.height), pixelsPerUnit, border, padding)
        {
            name = name,
        };
    }

    protected internal override Core.Object CloneAsset() =>
        new Sprite(texture, rect, pivot, pixelsPerUnit, border, padding) { name = name, atlasName = atlasName };
}
