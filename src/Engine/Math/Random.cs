using System.Numerics;

namespace DiceHost.Engine.Math;

/// <summary>
/// The engine's seedable random source: one stream per engine (a seed set in one engine never moves
/// another's draws), and one per thread for code that runs outside any engine.
/// </summary>
public static class Random
{
    /// <summary>One engine's stream; the frame loop keeps one per engine and installs <see cref="currentStream"/>.</summary>
    internal sealed class Stream
    {
        public System.Random random = new();
    }

    // Set once by the frame loop (this room cannot name it): the calling flow's engine's stream, or null.
    internal static Func<Stream?>? currentStream;

    [ThreadStatic] private static Stream? t_outside;

    private static Stream Current => currentStream?.Invoke() ?? (t_outside ??= new Stream());

    private static System.Random s_random => Current.random;

    public static void InitState(int seed) => Current.random = new System.Random(seed);

    public static float value => (float)s_random.NextDouble();

    /// <summary>Float range, both ends included.</summary>
    public static float Range(float min, float max) => min + (float)s_random.NextDouble() * (max - min);

    /// <summary>Integer range, max excluded (returns min when max &lt;= min).</summary>
    public static int Range(int min, int max) => max <= min ? min : s_random.Next(min, max);

    public static Vector2 insideUnitCircle
    {
        get
        {
            float angle = value * MathF.PI * 2f;
            float radius = MathF.Sqrt(value);
            return new Vector2(MathF.Cos(angle) * radius, MathF.Sin(angle) * radius);
        }
    }

    public static Vector3 onUnitSphere
    {
        get
        {
            float z = Range(-1f, 1f);
            float angle = value * MathF.PI * 2f;
            float r = MathF.Sqrt(1f - z * z);
            return new Vector3(r * MathF.Cos(angle), r * MathF.Sin(angle), z);
        }
    }

    public static Vector3 insideUnitSphere => onUnitSphere * MathF.Cbrt(value);

    public static Quaternion rotation =>
        Quaternion.Normalize(new Quaternion(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f)));
}
