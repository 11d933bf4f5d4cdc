using System.Numerics;
using DiceHost.Engine.Hosting;

namespace DiceHost.Engine.Tests.Hosting;

public sealed class ViewportFitTests
{
    [Theory]
    [InlineData(2560, 1440, 640, 1140)] // fits: the game's own size
    [InlineData(640, 1140, 640, 1140)] // exactly fits
    [InlineData(1920, 1080, 606, 1080)] // a short desktop scales the portrait window down by height
    [InlineData(1280, 570, 320, 570)]
    [InlineData(320, 4000, 320, 570)] // a narrow desktop scales by width
    [InlineData(0, 0, 640, 1140)] // unknown desktop: the game's own size
    public void Window_size_fits_the_desktop_keeping_the_aspect_and_never_scales_up(int dw, int dh, int ew, int eh)
    {
        Assert.Equal((ew, eh), ViewportFit.WindowSizeFor(640, 1140, dw, dh));
    }

    [Theory]
    // window (top-left origin) -> game (bottom-left origin), for a half-size window without bars
    [InlineData(320, 570, 0, 0, 0, 1140)]
    [InlineData(320, 570, 320, 570, 640, 0)]
    [InlineData(320, 570, 160, 285, 320, 570)]
    // a wide window puts bars left and right: 570 high -> scale 0.5, frame 320 wide at x 340..660
    [InlineData(1000, 570, 340, 0, 0, 1140)]
    [InlineData(1000, 570, 500, 285, 320, 570)]
    [InlineData(1000, 570, 660, 570, 640, 0)]
    // a tall window puts bars above and below
    [InlineData(320, 1000, 160, 215, 320, 1140)]
    public void Window_points_map_to_game_pixels(int ww, int wh, float wx, float wy, float gx, float gy)
    {
        ViewportFit fit = ViewportFit.Compute(640, 1140, ww, wh);
        Vector2 game = fit.WindowToGame(new Vector2(wx, wy));
        Assert.Equal(gx, game.X, 2);
        Assert.Equal(gy, game.Y, 2);
        Vector2 back = fit.GameToWindow(game);
        Assert.Equal(wx, back.X, 2);
        Assert.Equal(wy, back.Y, 2);
    }

    [Fact]
    public void A_point_over_the_bars_lies_outside_the_game()
    {
        ViewportFit fit = ViewportFit.Compute(640, 1140, 1000, 570);
        Vector2 left = fit.WindowToGame(new Vector2(100, 300));
        Assert.True(left.X < 0);
        Assert.Equal((0.5f, 340f, 0f), (fit.Scale, fit.OffsetX, fit.OffsetY));
    }

    [Fact]
    public void A_minimised_window_keeps_a_usable_mapping_and_bad_game_sizes_are_refused()
    {
        ViewportFit fit = ViewportFit.Compute(640, 1140, 0, 0);
        Assert.Equal(1f, fit.Scale);
        Assert.Throws<ArgumentOutOfRangeException>(() => ViewportFit.Compute(0, 1140, 100, 100));
        Assert.Throws<ArgumentOutOfRangeException>(() => ViewportFit.WindowSizeFor(640, -1, 100, 100));
    }
}
