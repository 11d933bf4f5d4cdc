using DiceHost.Engine.Assets;
using DiceHost.Engine.Math;

namespace DiceHost.Engine.Rendering;

/// <summary>One batch: a run of indices drawn with one texture, material and clip state.</summary>
public struct DrawCommand
{
    public int FirstIndex;
    public int IndexCount;
    /// <summary>Null draws untextured (white).</summary>
    public Texture2D? Texture;
    public Material? Material;
    /// <summary>Scissor rectangle in screen pixels (origin bottom-left), or null for none.</summary>
    public Rect? Clip;
    public int StencilRef;
    public StencilOp Stencil;
    public bool ColorWrite;
}
