namespace DiceHost.Fuzz;

/// <summary>
/// Judges a worker's working-set samples: the first quarter is warm-up (JIT, caches, the heap
/// finding its size); steady growth is a later half whose median is well above the warm one's,
/// with each quarter above the one before.
/// </summary>
public static class MemoryTrend
{
    public const double MinSeconds = 40;

    public static (string text, bool growing) Judge(IReadOnlyList<(double t, long bytes)> samples)
    {
        if (samples.Count < 16 || samples[^1].t - samples[0].t < MinSeconds) return ("n/a (run too short to judge)", false);
        int q = samples.Count / 4;
        double Median(int from, int to)
        {
            var v = samples.Skip(from).Take(to - from).Select(s => (double)s.bytes).Order().ToArray();
            return v[v.Length / 2];
        }
        double q2 = Median(q, 2 * q), q3 = Median(2 * q, 3 * q), q4 = Median(3 * q, samples.Count);
        double minutes = (samples[^1].t - samples[q].t) / 60;
        double rateMb = (q4 - q2) / (1024 * 1024) / System.Math.Max(minutes * 0.75, 1e-9);
        bool growing = q4 > q3 && q3 > q2 && q4 - q2 > System.Math.Max(48.0 * 1024 * 1024, 0.25 * q2);
        string text = $"{(growing ? "GROWING" : "flat")} ({q2 / (1024 * 1024):F0} -> {q4 / (1024 * 1024):F0} MB, {rateMb:+0.0;-0.0} MB/min)";
        return (text, growing);
    }
}
