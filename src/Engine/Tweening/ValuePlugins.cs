/*
 * Supplies the tweening arithmetic for numbers, vectors, colours and rectangles through one shared
 * instance per value type. The implementations are private and hold no state, so the static fields
 * are the only way to reach them. When the change comes from Subtract(end, start), Evaluate
 * returns start at fraction 0 and end, up to rounding, at 1. Fractions are not clamped, so values
 * outside 0 to 1 extrapolate.
 */
using System.Numerics;
using DiceHost.Engine.Math;

namespace DiceHost.Engine.Tweening;

/// <summary>The shared <see cref="ValuePlugin{T}"/> of every value type the engine tweens.</summary>
public static class ValuePlugins
{
    public static readonly ValuePlugin<float> Float = new FloatPlugin();
    public static readonly ValuePlugin<int> Int = new IntPlugin();
    public static readonly ValuePlugin<Vector2> Vector2 = new Vector2Plugin();
    public static readonly ValuePlugin<Vector3> Vector3 = new Vector3Plugin();
    public static readonly ValuePlugin<Vector4> Vector4 = new Vector4Plugin();
    public static readonly ValuePlugin<Color> Color = new ColorPlugin();
    public static readonly ValuePlugin<Rect> Rect = new RectPlugin();

    private sealed class FloatPlugin : ValuePlugin<float>
    {
        public override float Add(float a, float b) => a + b;
        public override float Subtract(float a, float b) => a - b;
        public override float Evaluate(float start, float change, float f) => start + change * f;
        /// <summary>
        /// MathF.Round sends midpoints to the even neighbour: 2.5 becomes 2 and 3.5 becomes 4.
        /// </summary>
        public override float Snap(float v) => MathF.Round(v);
    }

    // Integers interpolate as reals and round half away from zero at each update.
    private sealed class IntPlugin : ValuePlugin<int>
    {
        public override int Add(int a, int b) => a + b;
        public override int Subtract(int a, int b) => a - b;
        /// <summary>
        /// Widening to double keeps large integers exact, where float loses single units above
        /// 16,777,216. From 0 with a change of 5, fraction 0.5 gives 2.5 and so 3; a change of -5
        /// gives -3. The result is already whole, so the inherited Snap suffices.
        /// </summary>
        public override int Evaluate(int start, int change, float f) => (int)System.Math.Round(start + (double)change * f, MidpointRounding.AwayFromZero);
    }

    private sealed class Vector2Plugin : ValuePlugin<Vector2>
    {
        public override Vector2 Add(Vector2 a, Vector2 b) => a + b;
        public override Vector2 Subtract(Vector2 a, Vector2 b) => a - b;
        public override Vector2 Evaluate(Vector2 start, Vector2 change, float f) => start + change * f;
        public override Vector2 Snap(Vector2 v) => new(MathF.Round(v.X), MathF.Round(v.Y));
    }

    private sealed class Vector3Plugin : ValuePlugin<Vector3>
    {
        public override Vector3 Add(Vector3 a, Vector3 b) => a + b;
        public override Vector3 Subtract(Vector3 a, Vector3 b) => a - b;
        public override Vector3 Evaluate(Vector3 start, Vector3 change, float f) => start + change * f;
        public override Vector3 Snap(Vector3 v) => new(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z));
    }

    private sealed class Vector4Plugin : ValuePlugin<Vector4>
    {
        public override Vector4 Add(Vector4 a, Vector4 b) => a + b;
        public override Vector4 Subtract(Vector4 a, Vector4 b) => a - b;
        public override Vector4 Evaluate(Vector4 start, Vector4 change, float f) => start + change * f;
        public override Vector4 Snap(Vector4 v) => new(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z), MathF.Round(v.W));
    }

    private sealed class ColorPlugin : ValuePlugin<Color>
    {
        public override Color Add(Color a, Color b) => a + b;
        public override Color Subtract(Color a, Color b) => a - b;
        /// <summary>
        /// Snap is not overridden, so snapping leaves a colour unchanged instead of forcing
        /// fractional channels to whole numbers.
        /// </summary>
        public override Color Evaluate(Color start, Color change, float f) => start + change * f;
    }

    private sealed class RectPlugin : ValuePlugin<Rect>
    {
        public override Rect Add(Rect a, Rect b) => new(a.x + b.x, a.y + b.y, a.width + b.width, a.height + b.height);
        /// <summary>
        /// The result is a difference, not an area, so its sides may be negative: width 100 to 40
        /// gives -60, and Evaluate at 0.5 returns 70.
        /// </summary>
        public override Rect Subtract(Rect a, Rect b) => new(a.x - b.x, a.y - b.y, a.width - b.width, a.height - b.height);
        public override Rect Evaluate(Rect s, Rect c, float f) => new(s.x + c.x * f, s.y + c.y * f, s.width + c.width * f, s.height + c.height * f);
        /// <summary>
        /// Position and size round separately, so the far edge can differ from its own rounding: x
        /// 0.4 with width 0.4 ends at 0, not 1.
        /// </summary>
        public override Rect Snap(Rect v) => new(MathF.Round(v.x), MathF.Round(v.y), MathF.Round(v.width), MathF.Round(v.height));
    }
}
