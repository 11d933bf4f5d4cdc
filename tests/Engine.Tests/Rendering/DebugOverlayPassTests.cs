using DiceHost.Engine.Backends.Raylib;
using DiceHost.Engine.Rendering;

namespace DiceHost.Engine.Tests.Rendering;

public sealed class DebugOverlayPassTests
{
    [Fact]
    public void The_pass_can_be_made_and_disposed_before_any_window_exists()
    {
        // Loading the font needs a GL context, so it waits for the first drawn frame.
        var pass = new DebugOverlayPass([0, 1, 2, 3], order: 5);
        Assert.Equal(5, pass.Order);
        pass.Dispose();
    }
}
