using DiceHost.Engine.Rendering;

namespace DiceHost.Engine.Backends.Raylib;

/// <summary>The GL stencil and colour-mask state a <see cref="DrawCommand"/> asks for.</summary>
internal readonly record struct StencilState(bool Enabled, uint Func, int Ref, uint PassOp, bool ColorWrite)
{
    public static readonly StencilState Off = new(false, GlApi.ALWAYS, 0, GlApi.KEEP, true);

    public static StencilState For(in DrawCommand c) => c.Stencil switch
    {
        StencilOp.Increment => new(true, GlApi.EQUAL, System.Math.Max(0, c.StencilRef - 1), GlApi.INCR, c.ColorWrite),
        StencilOp.Decrement => new(true, GlApi.EQUAL, c.StencilRef, GlApi.DECR, false),
        _ when c.StencilRef > 0 => new(true, GlApi.EQUAL, c.StencilRef, GlApi.KEEP, true),
        _ => Off,
    };
}
