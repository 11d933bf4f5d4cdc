/*
 * Turns a sprite and its drawing settings into quads and triangles for the canvas, and answers
 * layout and raycast questions about the same sprite. Setters that affect the picture store a
 * changed value and mark the graphic dirty; OnPopulateMesh then reads those fields and hands over
 * to the generator for the current type. The alpha hit test shares the rectangle and border
 * helpers with the generators and runs their maths backwards, from a screen point to a sprite
 * pixel, so a change to one side needs a matching change in the other. Set the fill method before
 * the fill origin, because changing the method resets the origin.
 */
using System.Numerics;
using DiceHost.Engine.Assets;
using DiceHost.Engine.Core;
using DiceHost.Engine.Math;
using DiceHost.Engine.Rendering;

namespace DiceHost.Engine.UI;

/// <summary>
/// Draws a sprite: stretched (simple), nine-sliced, tiled, or filled (horizontally, vertically or
/// radially around a corner, an edge or the centre, clockwise or not, to <see cref="fillAmount"/>).
/// Without a sprite it draws a white rectangle in its colour.
/// </summary>
public class Image : MaskableGraphic, ILayoutElement, ICanvasRaycastFilter
{
    public enum Type { Simple, Sliced, Tiled, Filled }

    public enum FillMethod { Horizontal, Vertical, Radial90, Radial180, Radial360 }

    public enum OriginHorizontal { Left, Right }

    public enum OriginVertical { Bottom, Top }

    public enum Origin90 { BottomLeft, TopLeft, TopRight, BottomRight }

    public enum Origin180 { Bottom, Left, Top, Right }

    /// <summary>
    /// The numeric order matters, because the origin is kept as a plain int and cast to the enum of
    /// the current method. The same number can mean different sides: 1 is Right here but Left in
    /// Origin180.
    /// </summary>
    public enum Origin360 { Bottom, Right, Top, Left }

    /// <summary>Vertex budget of one tiled image; past it the tiles grow rather than the mesh.</summary>
    internal const int MaxTiledVertices = 65000;

    private Sprite? _sprite;
    private Sprite? _overrideSprite;
    private Type _type;
    private bool _preserveAspect;
    private bool _fillCenter = true;
    private FillMethod _fillMethod = FillMethod.Radial360;
    private float _fillAmount = 1f;
    private bool _fillClockwise = true;
    /// <summary>
    /// Has a meaning only together with _fillMethod, which decides the enum this number is read as.
    /// </summary>
    private int _fillOrigin;
    private float _pixelsPerUnitMultiplier = 1f;
    private float _alphaHitTestMinimumThreshold;

    public Sprite? sprite
    {
        get => _sprite;
        set
        {
            if (ReferenceEquals(_sprite, value)) return;
            _sprite = value;
            // Marks everything dirty and not just the vertices, because a new sprite can also
            // change the texture and the preferred size.
            SetAllDirty();
        }
    }

    /// <summary>Drawn instead of <see cref="sprite"/> while set (a pressed-state sprite, say).</summary>
    public Sprite? overrideSprite
    {
        // Reads back the sprite in effect, so without an override this returns the plain sprite
        // and not null. The setter therefore compares against the field and not against this
        // getter.
        get => activeSprite;
        set
        {
            if (ReferenceEquals(_overrideSprite, value)) return;
            _overrideSprite = value;
            SetAllDirty();
        }
    }

    /// <summary>
    /// Drawing, texture choice, layout sizes and hit testing go through this property, so an
    /// override affects them all together. Code that read _sprite directly would ignore the
    /// override.
    /// </summary>
    private Sprite? activeSprite => _overrideSprite ?? _sprite;

    public Type type
    {
        get => _type;
        set { if (_type != value) { _type = value; SetVerticesDirty(); } }
    }

    public bool preserveAspect
    {
        get => _preserveAspect;
        set { if (_preserveAspect != value) { _preserveAspect = value; SetVerticesDirty(); } }
    }

    /// <summary>Whether a sliced or tiled image draws its centre.</summary>
    public bool fillCenter
    {
        get => _fillCenter;
        set { if (_fillCenter != value) { _fillCenter = value; SetVerticesDirty(); } }
    }

    public FillMethod fillMethod
    {
        get => _fillMethod;
        set
        {
            if (_fillMethod == value) return;
            _fillMethod = value;
            // An origin chosen for one method may be out of range or mean another side in the
            // next: 3 is valid for the radial methods, but horizontal and vertical fills accept
            // only 0 and 1. Assigning the method already in use returns earlier and keeps the
            // origin.
            _fillOrigin = 0;
            SetVerticesDirty();
        }
    }

    public float fillAmount
    {
        get => _fillAmount;
        set
        {
            // NaN is turned into 0 here because it compares unequal even to itself: stored, it
            // would defeat the equality check below and spread into the vertex positions.
            float v = float.IsNaN(value) ? 0f : Mathf.Clamp01(value);
            if (_fillAmount == v) return;
            _fillAmount = v;
            SetVerticesDirty();
        }
    }

    public bool fillClockwise
    {
        get => _fillClockwise;
        set { if (_fillClockwise != value) { _fillClockwise = value; SetVerticesDirty(); } }
    }

    /// <summary>Where the fill starts: an <see cref="OriginHorizontal"/>, <see cref="OriginVertical"/>, <see cref="Origin90"/>, <see cref="Origin180"/> or <see cref="Origin360"/> by the fill method.</summary>
    public int fillOrigin
    {
        get => _fillOrigin;
        set
        {
            // The range depends on the method in force at the time of the call. With a horizontal
            // fill, a value of 3 is stored as 1, which is Right.
            int max = _fillMethod is FillMethod.Horizontal or FillMethod.Vertical ? 1 : 3;
            int v = System.Math.Clamp(value, 0, max);
            if (_fillOrigin == v) return;
            _fillOrigin = v;
            SetVerticesDirty();
        }
    }

    public float pixelsPerUnitMultiplier
    {
        get => _pixelsPerUnitMultiplier;
        set
        {
            // The floor of 0.01 keeps a zero or negative multiplier out of the divisions that turn
            // border and tile pixels into canvas units.
            float v = MathF.Max(0.01f, value);
            if (_pixelsPerUnitMultiplier == v) return;
            _pixelsPerUnitMultiplier = v;
            SetVerticesDirty();
        }
    }

    /// <summary>Raycasts only hit where the sprite's alpha is at least this (0 = the whole rectangle).</summary>
    public float alphaHitTestMinimumThreshold
    {
        get => _alphaHitTestMinimumThreshold;
        // Stored unclamped and without marking anything dirty, since it has no influence on the
        // mesh; IsRaycastLocationValid interprets values outside 0 to 1.
        set => _alphaHitTestMinimumThreshold = value;
    }

    public override Texture2D? mainTexture => activeSprite?.texture ?? base.mainTexture;

    public override void CopyTo(Component target, IReferenceMap map)
    {
        // The target must be an Image, or the cast below throws. Fields are written directly,
        // which avoids the setters' side effects: going through fillMethod, for instance, could
        // reset an origin already copied. A new setting has to be added to this list or copies
        // will lose it.
        base.CopyTo(target, map);
        var t = (Image)target;
        t._sprite = map.Map(_sprite);
        t._overrideSprite = map.Map(_overrideSprite);
        t._type = _type;
        t._preserveAspect = _preserveAspect;
        t._fillCenter = _fillCenter;
        t._fillMethod = _fillMethod;
        t._fillAmount = _fillAmount;
        t._fillClockwise = _fillClockwise;
        t._fillOrigin = _fillOrigin;
        t._pixelsPerUnitMultiplier = _pixelsPerUnitMultiplier;
        t._alphaHitTestMinimumThreshold = _alphaHitTestMinimumThreshold;
    }

    /// <summary>
    /// The squared length is above zero as soon as one of the four borders is non-zero, so a border
    /// on a single side is enough.
    /// </summary>
    public bool hasBorder => activeSprite is { } s && s.border.LengthSquared() > 0f;

    /// <summary>Sprite pixels per canvas unit.</summary>
    public float pixelsPerUnit
    {
        get
        {
            // A sprite at 200 pixels per unit on a canvas with a reference of 100 gives 2, so 64
            // sprite pixels cover 32 canvas units. A missing sprite or canvas counts as 100, and a
            // reference of zero or less is replaced by 100 to keep the division valid.
            float spritePpu = activeSprite?.pixelsPerUnit ?? 100f;
            float referencePpu = canvas?.referencePixelsPerUnit ?? 100f;
            return referencePpu > 0f ? spritePpu / referencePpu : spritePpu / 100f;
        }
    }

    private float multipliedPixelsPerUnit => pixelsPerUnit * _pixelsPerUnitMultiplier;

    /// <summary>Sizes the rectangle to the sprite's size in canvas units (anchors collapsed to their minimum).</summary>
    public override void SetNativeSize()
    {
        Sprite? s = activeSprite;
        if (s is null) return;
        float ppu = pixelsPerUnit;
        RectTransform rt = rectTransform;
        // With both anchors at the same point the parent's size no longer contributes, so
        // sizeDelta becomes the actual size. The size uses pixelsPerUnit without the multiplier,
        // which scales only borders and tiles.
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = new Vector2(s.rect.width / ppu, s.rect.height / ppu);
        SetAllDirty();
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        Sprite? s = activeSprite;
        if (s is null)
        {
            // With no sprite there is no UV rectangle to take, so a fill uses the full 0 to 1
            // range and still honours the fill settings; the other types fall back to the base
            // graphic.
            if (_type == Type.Filled) GenerateFilled(vh, new Vector4(0, 0, 1, 1));
            else base.OnPopulateMesh(vh);
            return;
        }
        switch (_type)
        {
            // Without a border there is nothing to slice, so the guard sends such a sprite to the
            // default case, where it is stretched as one quad.
            case Type.Sliced when hasBorder:
                GenerateSliced(vh, s);
                break;
            case Type.Tiled:
                GenerateTiled(vh, s);
                break;
            case Type.Filled:
                GenerateFilled(vh, s.outerUV);
                break;
            default:
                GenerateSimple(vh, s.outerUV);
                break;
        }
    }

    private void GenerateSimple(VertexHelper vh, Vector4 uv)
    {
        Vector4 v = GetDrawingDimensions(_preserveAspect);
        vh.AddQuad(new Vector2(v.X, v.Y), new Vector2(v.Z, v.W), color, new Vector2(uv.X, uv.Y), new Vector2(uv.Z, uv.W));
    }

    /// <summary>The rectangle to draw in (xMin, yMin, xMax, yMax), inset by the sprite's trimmed padding and fitted to its aspect when asked.</summary>
    private Vector4 GetDrawingDimensions(bool shouldPreserveAspect)
    {
        Sprite? s = activeSprite;
        Rect r = GetPixelAdjustedRect();
        var v = new Vector4(0, 0, 1, 1);
        if (s is not null)
        {
            // Padding is held as left, bottom, right, top in sprite pixels and becomes a fraction
            // of the sprite's size. For a sprite 100 wide with 10 left and 20 right, the fractions
            // are 0.1 and 0.8, so a rectangle 200 wide starting at 0 is drawn from 20 to 160. A
            // sprite without area keeps the full 0 to 1 range, which avoids dividing by zero.
            Vector4 padding = s.padding;
            Vector2 size = s.rect.size;
            if (size.X > 0f && size.Y > 0f)
                v = new Vector4(padding.X / size.X, padding.Y / size.Y, (size.X - padding.Z) / size.X, (size.Y - padding.W) / size.Y);
            if (shouldPreserveAspect && size.X > 0f && size.Y > 0f) r = PreserveAspect(r, size, rectTransform.pivot);
        }
        // The fractions are applied after the aspect fit, so the padding shrinks along with the
        // fitted rectangle.
        return new Vector4(r.x + r.width * v.X, r.y + r.height * v.Y, r.x + r.width * v.Z, r.y + r.height * v.W);
    }

    private static Rect PreserveAspect(Rect r, Vector2 spriteSize, Vector2 pivot)
    {
        // An empty rectangle has no usable ratio, so it is returned as it came.
        if (r.height <= 0f || r.width <= 0f) return r;
        float spriteRatio = spriteSize.X / spriteSize.Y;
        float rectRatio = r.width / r.height;
        // Only the side that is too long shrinks, and the pivot decides how the freed space is
        // split. A 2:1 sprite in a 100 by 100 rectangle gets height 50, and a pivot of 0.5 moves
        // it up by 25 to centre it.
        if (spriteRatio > rectRatio)
        {
            float old = r.height;
            r.height = r.width / spriteRatio;
            r.y += (old - r.height) * pivot.Y;
        }
        else
        {
            float old = r.width;
            r.width = r.height * spriteRatio;
            r.x += (old - r.width) * pivot.X;
        }
        return r;
    }

    /// <summary>Borders shrunk proportionally where the rectangle is smaller than both borders together.</summary>
    private static Vector4 AdjustBorders(Vector4 border, Rect r)
    {
        for (int axis = 0; axis < 2; axis++)
        {
            float size = axis == 0 ? r.width : r.height;
            float lo = axis == 0 ? border.X : border.Y;
            float hi = axis == 0 ? border.Z : border.W;
            float combined = lo + hi;
            if (size < combined && combined > 0f)
            {
                // Borders of 30 and 10 on a width of 20 give a ratio of 0.5 and become 15 and 5,
                // so they meet exactly instead of overlapping. A negative size counts as 0 and
                // collapses both. Each axis is scaled on its own.
                float ratio = MathF.Max(0f, size) / combined;
                lo *= ratio;
                hi *= ratio;
            }
            if (axis == 0) { border.X = lo; border.Z = hi; }
            else { border.Y = lo; border.W = hi; }
        }
        return border;
    }

    private void GenerateSliced(VertexHelper vh, Sprite s)
    {
        Vector4 outer = s.outerUV, inner = s.innerUV;
        float ppu = multipliedPixelsPerUnit;
        Rect r = GetPixelAdjustedRect();
        Vector4 padding = s.padding / ppu;
        Vector4 border = AdjustBorders(s.border / ppu, r);
        Span<float> xs = stackalloc float[4];
        Span<float> ys = stackalloc float[4];
        Span<float> us = stackalloc float[4];
        Span<float> vs = stackalloc float[4];
        // Builds four cut lines per axis, relative to the rectangle's lower left corner: the outer
        // two come from the padding, the inner two from the border. With width 100, borders of 10
        // and no padding, the columns run 0, 10, 90, 100, so only the middle one stretches.
        xs[0] = padding.X; ys[0] = padding.Y;
        xs[3] = r.width - padding.Z; ys[3] = r.height - padding.W;
        xs[1] = border.X; ys[1] = border.Y;
        xs[2] = r.width - border.Z; ys[2] = r.height - border.W;
        // The rectangle's offset is added only now, after the far lines have been measured from
        // its width and height.
        for (int i = 0; i < 4; i++) { xs[i] += r.x; ys[i] += r.y; }
        us[0] = outer.X; us[1] = inner.X; us[2] = inner.Z; us[3] = outer.Z;
        vs[0] = outer.Y; vs[1] = inner.Y; vs[2] = inner.W; vs[3] = outer.W;
        Color32 c = color;
        for (int x = 0; x < 3; x++)
        {
            for (int y = 0; y < 3; y++)
            {
                // Cell 1,1 is the only one bordered on all four sides, so skipping it leaves a
                // frame of eight quads.
                if (!_fillCenter && x == 1 && y == 1) continue;
                vh.AddQuad(new Vector2(xs[x], ys[y]), new Vector2(xs[x + 1], ys[y + 1]), c,
                    new Vector2(us[x], vs[y]), new Vector2(us[x + 1], vs[y + 1]));
            }
        }
    }

    private void GenerateTiled(VertexHelper vh, Sprite s)
    {
        Vector4 outer = s.outerUV, inner = s.innerUV;
        float ppu = multipliedPixelsPerUnit;
        Rect r = GetPixelAdjustedRect();
        Vector2 spriteSize = s.rect.size;
        // A tile is the part of the sprite inside its borders, converted to canvas units.
        float tileW = (spriteSize.X - s.border.X - s.border.Z) / ppu;
        float tileH = (spriteSize.Y - s.border.Y - s.border.W) / ppu;
        Vector4 border = AdjustBorders(s.border / ppu, r);
        var uvMin = new Vector2(inner.X, inner.Y);
        var uvMax = new Vector2(inner.Z, inner.W);
        float xMin = border.X, xMax = r.width - border.Z;
        float yMin = border.Y, yMax = r.height - border.W;
        // When the borders use up the whole sprite along an axis, there is no middle to repeat, so
        // one tile spans the interior on that axis.
        if (tileW <= 0f) tileW = xMax - xMin;
        if (tileH <= 0f) tileH = yMax - yMin;
        // The loops below advance by these sizes, so a step of zero or less would never reach the
        // end. Nothing is drawn in that case, borders included.
        if (tileW <= 0f || tileH <= 0f) return;
        bool borders = hasBorder;
        // A tiny tile over a large rectangle would make millions of quads; grow the tiles to fit the budget.
        double nW = System.Math.Ceiling((xMax - xMin) / tileW), nH = System.Math.Ceiling((yMax - yMin) / tileH);
        // Counts the centre grid, two side quads per row, two per column and four corners. Doubles
        // hold the counts, so a huge grid cannot overflow an integer.
        double quads = (_fillCenter ? nW * nH : 0) + (borders ? 2 * (nW + nH) + 4 : 0);
        if (quads * 4 > MaxTiledVertices)
        {
            // The centre count falls with the square of the tile side, hence the root. At 65000
            // quads the mesh would need 260000 vertices, four times the budget, so both sides grow
            // by 2 × 1.01 = 2.02. The extra one percent leaves some slack for partial tiles.
            float grow = (float)System.Math.Sqrt(quads * 4 / MaxTiledVertices) * 1.01f;
            tileW *= grow;
            tileH *= grow;
        }
        Color32 c = color;
        var o = new Vector2(r.x, r.y);
        if (_fillCenter)
        {
            for (float y = yMin; y < yMax; y += tileH)
            {
                float y2 = y + tileH;
                float v2 = uvMax.Y;
                // A tile that crosses the end is cut, and its texture is cut in the same
                // proportion to avoid squeezing it. With a tile of 40 over an interior of 100, the
                // third one has 20 left and shows half its height. The UV must be worked out
                // before y2 is clipped, because it needs the full tile length.
                if (y2 > yMax) { v2 = uvMin.Y + (uvMax.Y - uvMin.Y) * (yMax - y) / (y2 - y); y2 = yMax; }
                for (float x = xMin; x < xMax; x += tileW)
                {
                    float x2 = x + tileW;
                    float u2 = uvMax.X;
                    if (x2 > xMax) { u2 = uvMin.X + (uvMax.X - uvMin.X) * (xMax - x) / (x2 - x); x2 = xMax; }
                    vh.AddQuad(o + new Vector2(x, y), o + new Vector2(x2, y2), c, uvMin, new Vector2(u2, v2));
                }
            }
        }
        if (!borders) return;
        // The side strips walk the same rows as the centre, so their seams line up with its tiles;
        // across their width they use the texture between the outer and inner UV edges.
        for (float y = yMin; y < yMax; y += tileH)
        {
            float y2 = y + tileH;
            float v2 = uvMax.Y;
            if (y2 > yMax) { v2 = uvMin.Y + (uvMax.Y - uvMin.Y) * (yMax - y) / (y2 - y); y2 = yMax; }
            vh.AddQuad(o + new Vector2(0, y), o + new Vector2(xMin, y2), c, new Vector2(outer.X, uvMin.Y), new Vector2(uvMin.X, v2));
            vh.AddQuad(o + new Vector2(xMax, y), o + new Vector2(r.width, y2), c, new Vector2(uvMax.X, uvMin.Y), new Vector2(outer.Z, v2));
        }
        // The bottom and top strips repeat by column in the same way, leaving the corners to the
        // four single quads after the loop.
        for (float x = xMin; x < xMax; x += tileW)
        {
            float x2 = x + tileW;
            float u2 = uvMax.X;
            if (x2 > xMax) { u2 = uvMin.X + (uvMax.X - uvMin.X) * (xMax - x) / (x2 - x); x2 = xMax; }
            vh.AddQuad(o + new Vector2(x, 0), o + new Vector2(x2, yMin), c, new Vector2(uvMin.X, outer.Y), new Vector2(u2, uvMin.Y));
            vh.AddQuad(o + new Vector2(x, yMax), o + new Vector2(x2, r.height), c, new Vector2(uvMin.X, uvMax.Y), new Vector2(u2, outer.W));
        }
        vh.AddQuad(o, o + new Vector2(xMin, yMin), c, new Vector2(outer.X, outer.Y), uvMin);
        vh.AddQuad(o + new Vector2(xMax, 0), o + new Vector2(r.width, yMin), c, new Vector2(uvMax.X, outer.Y), new Vector2(outer.Z, uvMin.Y));
        vh.AddQuad(o + new Vector2(0, yMax), o + new Vector2(xMin, r.height), c, new Vector2(outer.X, uvMax.Y), new Vector2(uvMin.X, outer.W));
        vh.AddQuad(o + new Vector2(xMax, yMax), o + new Vector2(r.width, r.height), c, uvMax, new Vector2(outer.Z, outer.W));
    }

    private void GenerateFilled(VertexHelper vh, Vector4 uv)
    {
        // Amounts under a thousandth leave the mesh empty, and a full amount takes the single quad
        // below, so the methods further down only deal with partial fills.
        if (_fillAmount < 0.001f) return;
        Vector4 v = GetDrawingDimensions(_preserveAspect);
        Color32 c = color;
        if (_fillAmount >= 1f)
        {
            vh.AddQuad(new Vector2(v.X, v.Y), new Vector2(v.Z, v.W), c, new Vector2(uv.X, uv.Y), new Vector2(uv.Z, uv.W));
            return;
        }
        switch (_fillMethod)
        {
            case FillMethod.Horizontal:
            {
                // Position and texture are cropped by the same share, which reveals the sprite
                // instead of squeezing it. At 0.25 from the right, a width of 200 keeps its last
                // 50 units and the last quarter of the texture.
                float w = (v.Z - v.X) * _fillAmount, tw = (uv.Z - uv.X) * _fillAmount;
                if (_fillOrigin == (int)OriginHorizontal.Right) { v.X = v.Z - w; uv.X = uv.Z - tw; }
                else { v.Z = v.X + w; uv.Z = uv.X + tw; }
                vh.AddQuad(new Vector2(v.X, v.Y), new Vector2(v.Z, v.W), c, new Vector2(uv.X, uv.Y), new Vector2(uv.Z, uv.W));
                return;
            }
            case FillMethod.Vertical:
            {
                float h = (v.W - v.Y) * _fillAmount, th = (uv.W - uv.Y) * _fillAmount;
                if (_fillOrigin == (int)OriginVertical.Top) { v.Y = v.W - h; uv.Y = uv.W - th; }
                else { v.W = v.Y + h; uv.W = uv.Y + th; }
                vh.AddQuad(new Vector2(v.X, v.Y), new Vector2(v.Z, v.W), c, new Vector2(uv.X, uv.Y), new Vector2(uv.Z, uv.W));
                return;
            }
        }
        // Radial fills work in the rectangle's normalized space: pieces are quadrants with a corner
        // at the centre of the sweep, each one covering its share of the fill amount.
        Span<Vector2> piece = stackalloc Vector2[4];
        switch (_fillMethod)
        {
            case FillMethod.Radial90:
            {
                var corner = (Origin90)_fillOrigin switch
                {
                    Origin90.BottomLeft => new Vector2(0, 0),
                    Origin90.TopLeft => new Vector2(0, 1),
                    Origin90.TopRight => new Vector2(1, 1),
                    _ => new Vector2(1, 0),
                };
                // The two unit vectors run from the chosen corner along its edges, into the
                // rectangle.
                var ex = new Vector2(corner.X == 0 ? 1 : -1, 0);
                var ey = new Vector2(0, corner.Y == 0 ? 1 : -1);
                // Clockwise starts on the edge that a clockwise quarter turn takes onto the other.
                bool startOnY = RotateClockwise(ey) == ex;
                // When both flags agree, the sweep starts on the vertical edge. From the bottom
                // left, a clockwise turn takes up onto right, so a clockwise fill starts at the
                // left edge and closes on the bottom one; a counterclockwise fill swaps the two.
                Vector2 a = startOnY == _fillClockwise ? ey : ex;
                Vector2 b = startOnY == _fillClockwise ? ex : ey;
                EmitPiece(vh, corner, a, b, _fillAmount, v, uv, c, piece);
                break;
            }
            case FillMethod.Radial180:
            {
                (Vector2 centre, Vector2 n) = (Origin180)_fillOrigin switch
                {
                    Origin180.Bottom => (new Vector2(0.5f, 0), new Vector2(0, 1)),
                    Origin180.Left => (new Vector2(0, 0.5f), new Vector2(1, 0)),
                    Origin180.Top => (new Vector2(0.5f, 1), new Vector2(0, -1)),
                    _ => (new Vector2(1, 0.5f), new Vector2(-1, 0)),
                };
                // n points inwards across the full depth, while s covers only half the edge
                // because the centre lies at its midpoint. From the bottom, a clockwise fill
                // starts towards the left, passes straight up and ends towards the right.
                Vector2 s = (_fillClockwise ? RotateCounterClockwise(n) : RotateClockwise(n)) * 0.5f;
                // The first quadrant fills completely before the second starts: an amount of 0.75
                // gives fractions of 1 and 0.5.
                EmitPiece(vh, centre, s, n, Mathf.Clamp01(_fillAmount * 2f), v, uv, c, piece);
                EmitPiece(vh, centre, n, -s, Mathf.Clamp01(_fillAmount * 2f - 1f), v, uv, c, piece);
                break;
            }
            default:
            {
                Vector2 d = (Origin360)_fillOrigin switch
                {
                    Origin360.Bottom => new Vector2(0, -1),
                    Origin360.Right => new Vector2(1, 0),
                    Origin360.Top => new Vector2(0, 1),
                    _ => new Vector2(-1, 0),
                };
                var centre = new Vector2(0.5f, 0.5f);
                for (int k = 0; k < 4; k++)
                {
                    Vector2 next = _fillClockwise ? RotateClockwise(d) : RotateCounterClockwise(d);
                    // Each quarter takes what the earlier ones left over: 0.6 becomes 2.4
                    // quarters, so the fractions are 1, 1, 0.4 and 0. The direction stays at unit
                    // length between turns and is halved only here, to reach from the centre to
                    // the edge.
                    EmitPiece(vh, centre, d * 0.5f, next * 0.5f, Mathf.Clamp01(_fillAmount * 4f - k), v, uv, c, piece);
                    d = next;
                }
                break;
            }
        }
    }

    /// <summary>
    /// With y pointing up, (0, 1) becomes (1, 0), so up turns to right.
    /// </summary>
    private static Vector2 RotateClockwise(Vector2 d) => new(d.Y, -d.X);

    private static Vector2 RotateCounterClockwise(Vector2 d) => new(-d.Y, d.X);

    /// <summary>
    /// One quadrant of a radial fill: the quad with corners centre, centre+a, centre+a+b, centre+b
    /// (normalized), swept from edge a towards edge b by <paramref name="fraction"/> of a quarter turn.
    /// </summary>
    private static void EmitPiece(VertexHelper vh, Vector2 centre, Vector2 a, Vector2 b, float fraction, Vector4 v, Vector4 uv, Color32 c, Span<Vector2> q)
    {
        // Also drops the quadrants the sweep has not reached, whose clamped fraction is 0. The
        // buffer q is overwritten by each call and holds nothing between them.
        if (fraction < 0.001f) return;
        q[0] = centre;
        q[1] = centre + a;
        if (fraction >= 0.999f)
        {
            q[2] = centre + a + b;
            q[3] = centre + b;
        }
        else
        {
            float angle = fraction * MathF.PI * 0.5f;
            // The sweep's edge leaves the quadrant through the side opposite the centre up to 45
            // degrees, and through the adjoining side after that. A fraction of one third is 30
            // degrees and stops at a + 0.577 b; q[3] repeats that point, so the second triangle
            // has no area. Two thirds is 60 degrees, so the far corner is included and the edge
            // ends at 0.577 a + b.
            if (angle <= MathF.PI * 0.25f)
            {
                q[2] = centre + a + b * MathF.Tan(angle);
                q[3] = q[2];
            }
            else
            {
                q[2] = centre + a + b;
                q[3] = centre + a * MathF.Tan(MathF.PI * 0.5f - angle) + b;
            }
        }
        // Read before the vertices are added, because earlier quadrants may already be in the
        // helper and the triangle indices count from the start of the mesh.
        int start = vh.currentVertCount;
        for (int i = 0; i < 4; i++)
        {
            Vector2 p = q[i];
            // Position and texture use the same normalized point, so the picture stays in place
            // while the sweep uncovers it.
            var pos = new Vector3(v.X + (v.Z - v.X) * p.X, v.Y + (v.W - v.Y) * p.Y, 0);
            var tex = new Vector4(uv.X + (uv.Z - uv.X) * p.X, uv.Y + (uv.W - uv.Y) * p.Y, 0, 0);
            vh.AddVert(pos, c, tex);
        }
        vh.AddTriangle(start, start + 1, start + 2);
        vh.AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>
    /// Nothing is gathered ahead of time, because the preferred sizes are computed from the sprite
    /// whenever they are read.
    /// </summary>
    public virtual void CalculateLayoutInputHorizontal() { }

    public virtual void CalculateLayoutInputVertical() { }

    public virtual float minWidth => 0f;

    public virtual float preferredWidth
    {
        get
        {
            Sprite? s = activeSprite;
            if (s is null) return 0f;
            // Sliced and tiled images can stretch or repeat their middle, so they ask only for
            // room for both borders: 12 and 12 pixels at a ratio of 1 give 24.
            if (_type is Type.Sliced or Type.Tiled) return (s.border.X + s.border.Z) / pixelsPerUnit;
            return s.rect.width / pixelsPerUnit;
        }
    }

    public virtual float flexibleWidth => -1f;

    public virtual float minHeight => 0f;

    public virtual float preferredHeight
    {
        get
        {
            Sprite? s = activeSprite;
            if (s is null) return 0f;
            if (_type is Type.Sliced or Type.Tiled) return (s.border.Y + s.border.W) / pixelsPerUnit;
            return s.rect.height / pixelsPerUnit;
        }
    }

    public virtual float flexibleHeight => -1f;

    public virtual int layoutPriority => 0;

    /// <summary>With an alpha threshold set, a hit counts only where the sprite pixel under the point is opaque enough.</summary>
    public virtual bool IsRaycastLocationValid(Vector2 screenPoint, ICanvasCamera? eventCamera)
    {
        float threshold = _alphaHitTestMinimumThreshold;
        // Zero or less switches the test off. Above 1 no pixel can pass, since alpha ends at 1, so
        // the hit is refused without reading the texture.
        if (threshold <= 0f) return true;
        if (threshold > 1f) return false;
        Sprite? s = activeSprite;
        if (s is null) return true;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rectTransform, screenPoint, eventCamera, out Vector2 local)) return false;
        Rect r = GetPixelAdjustedRect();
        Vector2 p = local - r.position;
        float ppu = multipliedPixelsPerUnit;
        float px, py;
        // A sliced sprite without a border is drawn as a simple quad, so it takes the other
        // branch, which reverses a plain stretch.
        if (_type is Type.Sliced or Type.Tiled && hasBorder)
        {
            Vector4 border = AdjustBorders(s.border / ppu, r);
            px = MapAxis(p.X, r.width, border.X, border.Z, s.rect.width, s.border.X, s.border.Z, _type == Type.Tiled, ppu);
            py = MapAxis(p.Y, r.height, border.Y, border.W, s.rect.height, s.border.Y, s.border.W, _type == Type.Tiled, ppu);
        }
        else
        {
            Vector4 d = GetDrawingDimensions(_preserveAspect);
            float w = d.Z - d.X, h = d.W - d.Y;
            if (w <= 0f || h <= 0f) return false;
            px = (local.X - d.X) / w * s.rect.width;
            py = (local.Y - d.Y) / h * s.rect.height;
        }
        // The sprite may occupy only part of its texture, so its own origin is added to the
        // offset.
        int tx = (int)MathF.Floor(s.rect.x + px), ty = (int)MathF.Floor(s.rect.y + py);
        // The far edge lies one past the last pixel: a sprite at x 32 with width 16 gives 48 at
        // its right edge, which is held to 47.
        tx = System.Math.Clamp(tx, (int)s.rect.xMin, (int)s.rect.xMax - 1);
        ty = System.Math.Clamp(ty, (int)s.rect.yMin, (int)s.rect.yMax - 1);
        return s.texture.GetPixel32(tx, ty).a / 255f >= threshold;
    }

    /// <summary>A local coordinate along one axis of a sliced or tiled image to a pixel offset in the sprite.</summary>
    private static float MapAxis(float local, float size, float lo, float hi, float spriteSize, float spriteLo, float spriteHi, bool tiled, float ppu)
    {
        // Take a 64 pixel sprite with borders of 16 on a size of 200, at one pixel per unit. A
        // coordinate of 8 lies in the low border and maps to 8, while 192 lies in the high border
        // and maps to 56. A border of zero width skips its division.
        if (local < lo) return lo > 0f ? local / lo * spriteLo : 0f;
        if (local > size - hi) return hi > 0f ? spriteSize - (size - local) / hi * spriteHi : spriteSize;
        float middle = spriteSize - spriteLo - spriteHi;
        // Distance past the low border is converted to sprite pixels and wrapped at the middle's
        // length. In the same example, 100 gives 84 % 32 = 20, so pixel 36; stretched instead, it
        // is halfway across and gives 32.
        if (tiled && middle > 0f) return spriteLo + ((local - lo) * ppu % middle);
        float span = size - lo - hi;
        return span > 0f ? spriteLo + (local - lo) / span * middle : spriteLo;
    }
}
