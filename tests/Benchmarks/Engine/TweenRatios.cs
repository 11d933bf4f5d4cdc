using System.Diagnostics;

namespace DiceHost.Benchmarks.Engine;

/// <summary>
/// The tween frame's ratios to the bare loops measured interleaved in one process: blocks of each
/// <see cref="TweenBenchmarks"/> method in turn, round after round, medians of the rounds. On a shared machine
/// the load changes between the separate processes of a BenchmarkDotNet run; in turn, every method sees the
/// same load, so the ratios hold where the absolute times do not.
///   dotnet run -c Release --project tests/Benchmarks -- --tween-ratios [count] [rounds]
/// </summary>
internal static class TweenRatios
{
    private const int FramesPerBlock = 60;

    public static void Run(string[] args)
    {
        int count = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 64_000;
        int rounds = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 60;
        var plain = new TweenBenchmarks { Count = count };
        var typed = new TweenBenchmarks { Count = count };
        plain.Setup();
        typed.SetupTyped();
        try
        {
            (string name, Action step)[] methods =
            {
                (nameof(TweenBenchmarks.BareEasedLerps), () => plain.BareEasedLerps()),
                (nameof(TweenBenchmarks.BareEasedLerpsInlinedEase), () => plain.BareEasedLerpsInlinedEase()),
                (nameof(TweenBenchmarks.TweenFrame), plain.TweenFrame),
                (nameof(TweenBenchmarks.TweenFrameTypedAccessor), typed.TweenFrameTypedAccessor),
            };
            var times = new List<double>[methods.Length];
            for (int m = 0; m < methods.Length; m++) times[m] = new List<double>();
            // The first quarter of the rounds warms up (tiered compilation) and is not counted.
            int warm = rounds / 4;
            for (int r = 0; r < warm + rounds; r++)
                for (int m = 0; m < methods.Length; m++)
                {
                    long start = Stopwatch.GetTimestamp();
                    for (int f = 0; f < FramesPerBlock; f++) methods[m].step();
                    if (r >= warm) times[m].Add(Stopwatch.GetElapsedTime(start).TotalMicroseconds / FramesPerBlock);
                }
            double bare = Median(times[0]), inlined = Median(times[1]);
            Console.WriteLine($"{count} tweens, {rounds} rounds of {FramesPerBlock} frames per method, medians:");
            for (int m = 0; m < methods.Length; m++)
            {
                double t = Median(times[m]);
                Console.WriteLine($"  {methods[m].name,-26} {t,8:F1} us  x{t / bare:F2} of BareEasedLerps  x{t / inlined:F2} of BareEasedLerpsInlinedEase");
            }
        }
        finally
        {
            plain.Cleanup();
            typed.Cleanup();
        }
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }
}
