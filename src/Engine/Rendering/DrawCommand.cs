using DiceHost.Engine.Assets;
using DiceHost.Engine.Math;

namespace DiceHost.Engine.Rendering;

public enum StencilOp
{
    /// <summary>Draw normally, testing the stencil against <see cref="DrawCommand.StencilRef"/> when it is above 0.</summary>
    Test,
    /// <summary>Draw the mask shape: where the stencil equals ref-1, increment it (colour written only when ColorWrite).</summary>
    Increment,
    /// <summary>Undo a mask: where the stencil equals ref, decrement it (no colour).</summary>
    Decrement,
}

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
