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
