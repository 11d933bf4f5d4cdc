using DiceHost.Engine.Backends.Raylib;
using DiceHost.Engine.Math;
using DiceHost.Engine.Rendering;

namespace DiceHost.Engine.Tests.Rendering;

public sealed class StencilAndScissorTests
{
    [Theory]
    // op, ref, colorWrite -> enabled, func, ref tested, pass op, colour written
    [InlineData(StencilOp.Test, 0, false, false, GlApi.ALWAYS, 0, GlApi.KEEP, true)] // plain draw writes colour whatever ColorWrite says
    [InlineData(StencilOp.Test, 2, true, true, GlApi.EQUAL, 2, GlApi.KEEP, true)] // inside two masks
    [InlineData(StencilOp.Increment, 1, false, true, GlApi.EQUAL, 0, GlApi.INCR, false)] // invisible first mask
    [InlineData(StencilOp.Increment, 2, true, true, GlApi.EQUAL, 1, GlApi.INCR, true)] // visible nested mask inside the first
    [InlineData(StencilOp.Decrement, 2, true, true, GlApi.EQUAL, 2, GlApi.DECR, false)] // undo never draws colour
    public void Commands_map_to_stencil_state(StencilOp op, int stencilRef, bool colorWrite,
        bool enabled, uint func, int testedRef, uint passOp, bool writesColour)
    {
        var cmd = new DrawCommand { Stencil = op, StencilRef = stencilRef, ColorWrite = colorWrite };
        Assert.Equal(new StencilState(enabled, func, testedRef, passOp, writesColour), StencilState.For(cmd));
    }

    [Theory]
    [InlineData(10, 20, 30, 40, 10, 20, 30, 40)]
    [InlineData(10.4f, 20.6f, 30.2f, 39.9f, 10, 21, 31, 40)] // edges round to the nearest pixel
    [InlineData(-50, -50, 100, 100, 0, 0, 50, 50)] // clamped into the frame
    [InlineData(600, 1100, 100, 100, 600, 1100, 40, 40)]
    [InlineData(700, 10, 50, 50, 640, 10, 0, 50)] // right of the frame: empty
    [InlineData(10, 10, -5, 20, 10, 10, 0, 20)] // inverted: empty
    public void Clips_become_whole_pixel_boxes_inside_the_frame(float x, float y, float w, float h, int ex, int ey, int ew, int eh)
    {
        Assert.Equal(new ScissorBox(ex, ey, ew, eh), ScissorBox.FromClip(new Rect(x, y, w, h), 640, 1140));
    }

    [Fact]
    public void A_nan_clip_is_empty_rather_than_everything()
    {
        ScissorBox box = ScissorBox.FromClip(new Rect(float.NaN, 0, float.NaN, 10), 640, 1140);
        Assert.Equal(0, box.Width);
    }
}
