using System.Diagnostics;

namespace DiceHost.Benchmarks;

/// <summary>
/// Methods timed in turn in one process: blocks of each method, round after round, medians of the rounds.
/// On a shared machine the load changes between the separate processes of a BenchmarkDotNet run; in turn,
/// every method sees the same load, so ratios hold where absolute times do not.
/// </summary>
internal static class Interleaved
{
    /// <summary>The mode's argument at <paramref name="index"/> as a whole number, or <paramref name="fallback"/> when it is not given.</summary>
    public static int Arg(string[] args, int index, int fallback) =>
        args.Length > index ? int.Parse(args[index], System.Globalization.CultureInfo.InvariantCulture) : fallback;

    /// <summary>The median time of one call of each method, in microseconds.</summary>
    public static double[] Medians(IReadOnlyList<(string Name, Action Step)> methods, int rounds, int callsPerBlock)
    {
        var times = new List<double>[methods.Count];
        for (int m = 0; m < methods.Count; m++) times[m] = new List<double>();
        // The first quarter of the rounds warms up (tiered compilation) and is not counted.
        int warm = rounds / 4;
        for (int r = 0; r < warm + rounds; r++)
            for (int m = 0; m < methods.Count; m++)
            {
                long start = Stopwatch.GetTimestamp();
                for (int f = 0; f < callsPerBlock; f++) methods[m].Step();
                if (r >= warm) times[m].Add(Stopwatch.GetElapsedTime(start).TotalMicroseconds / callsPerBlock);
            }
        return times.Select(t => t.Order().ElementAt(t.Count / 2)).ToArray();
    }
}
