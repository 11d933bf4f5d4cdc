using DiceHost.Engine.Assets;
using DiceHost.Engine.Math;

namespace DiceHost.Engine.Tests.Rendering;

/// <summary>Loose screenshot checks for window tests: colours near an expected one, counted over regions (frame pixels, origin bottom-left).</summary>
internal static class Shot
{
    public static bool IsNear(Color32 got, Color32 expected, int tolerance, bool withAlpha = false) =>
        System.Math.Abs(got.r - expected.r) <= tolerance && System.Math.Abs(got.g - expected.g) <= tolerance &&
        System.Math.Abs(got.b - expected.b) <= tolerance && (!withAlpha || System.Math.Abs(got.a - expected.a) <= tolerance);

    public static void AssertPixel(Texture2D shot, int x, int y, Color32 expected, string what, int tolerance, bool withAlpha = false)
    {
        Color32 got = shot.GetPixel32(x, y);
        Assert.True(IsNear(got, expected, tolerance, withAlpha), $"{what} at ({x},{y}): expected about {expected}, got {got}");
    }

    /// <summary>Pixels in [x0, x1) x [y0, y1) that match.</summary>
    public static int Count(Texture2D shot, int x0, int y0, int x1, int y1, Func<Color32, bool> match)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (match(shot.GetPixel32(x, y))) n++;
        return n;
    }
}
