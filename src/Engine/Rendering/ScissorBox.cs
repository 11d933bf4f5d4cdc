using DiceHost.Engine.Math;

namespace DiceHost.Engine.Rendering;

/// <summary>A clip rectangle in whole frame pixels (origin bottom-left, as glScissor takes it), inside the frame.</summary>
internal readonly record struct ScissorBox(int X, int Y, int Width, int Height)
{
    /// <summary>Edges round to the nearest pixel; a clip outside the frame or inverted gives an empty box.</summary>
    public static ScissorBox FromClip(Rect clip, int frameWidth, int frameHeight)
    {
        int x0 = Clamp(clip.xMin, frameWidth), x1 = Clamp(clip.xMax, frameWidth);
        int y0 = Clamp(clip.yMin, frameHeight), y1 = Clamp(clip.yMax, frameHeight);
        return new ScissorBox(x0, y0, System.Math.Max(0, x1 - x0), System.Math.Max(0, y1 - y0));
    }

    private static int Clamp(float v, int max) =>
        float.IsNaN(v) ? 0 : (int)System.Math.Clamp(MathF.Round(v, MidpointRounding.AwayFromZero), 0, max);
}
