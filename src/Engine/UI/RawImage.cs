/*
 * Draws the rectangle as a single quad stretched over one texture, with the uv rect choosing which
 * part of the texture shows. The property setters only store the value and mark what it affects as
 * dirty. OnPopulateMesh then builds the quad from the current rectangle, color and uv rect.
 */
using System.Numerics;
using DiceHost.Engine.Assets;
using DiceHost.Engine.Core;
using DiceHost.Engine.Math;

namespace DiceHost.Engine.UI;

/// <summary>Draws a whole texture (or the part <see cref="uvRect"/> selects, repeating past 0..1) over the rectangle.</summary>
public class RawImage : MaskableGraphic
{
    private Texture2D? _texture;
    private Rect _uvRect = new(0f, 0f, 1f, 1f);

    public Texture2D? texture
    {
        get => _texture;
        set
        {
            if (ReferenceEquals(_texture, value)) return;
            _texture = value;
            SetVerticesDirty();
            SetMaterialDirty();
        }
    }

    public Rect uvRect
    {
        get => _uvRect;
        set
        {
            if (_uvRect == value) return;
            _uvRect = value;
            SetVerticesDirty();
        }
    }

    /// <summary>
    /// With no texture set this falls back to the base texture, so SetNativeSize measures whichever
    /// one is returned here.
    /// </summary>
    public override Texture2D? mainTexture => _texture ?? base.mainTexture;

    public override void CopyTo(Component target, IReferenceMap map)
    {
        base.CopyTo(target, map);
        var t = (RawImage)target;
        // The texture reference goes through the map while the uv rect is copied as a plain value;
        // writing the fields directly skips the setters' dirty marks.
        t._texture = map.Map(_texture);
        t._uvRect = _uvRect;
    }

    /// <summary>Sizes the rectangle to the texture's pixel size times the uv rect's share of it.</summary>
    public override void SetNativeSize()
    {
        Texture2D? tex = mainTexture;
        if (tex is null) return;
        RectTransform rt = rectTransform;
        // Joining the anchors makes their span zero, so sizeDelta becomes the whole size: a
        // 256-pixel-wide texture with a uv width of 0.5 gives 128.
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = new Vector2(MathF.Round(tex.width * _uvRect.width), MathF.Round(tex.height * _uvRect.height));
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        Rect r = GetPixelAdjustedRect();
        vh.AddQuad(r.min, r.max, color, _uvRect.min, _uvRect.max);
    }
}
