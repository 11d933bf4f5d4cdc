/*
 * Runs four TweenBenchmarks methods in turn and prints each median beside its ratio to the two
 * bare loops. It needs two instances because one host holds tweens of one kind, over delegates or
 * over a typed accessor. Setup and cleanup are called by hand, as no BenchmarkDotNet runner does
 * it here.
 */
namespace DiceHost.Benchmarks.Engine;

/// <summary>
/// The tween frame's ratios to the bare loops, the <see cref="TweenBenchmarks"/> methods timed
/// <see cref="Interleaved"/> in one process.
///   dotnet run -c Release --project tests/Benchmarks -- --tween-ratios [count] [rounds]
/// </summary>
internal static class TweenRatios
{
    private const int FramesPerBlock = 60;

    public static void Run(string[] args)
    {
        int count = Interleaved.Arg(args, 0, 64_000);
        int rounds = Interleaved.Arg(args, 1, 60);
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
            // With the default 60 rounds, 15 warm-up rounds come first, so each method is called
            // 75 x 60 = 4,500 times.
            double[] medians = Interleaved.Medians(methods, rounds, FramesPerBlock);
            // These indexes follow the order of the array above; moving its first two entries
            // would change both divisors.
            double bare = medians[0], inlined = medians[1];
            Console.WriteLine($"{count} tweens, {rounds} rounds of {FramesPerBlock} frames per method, medians:");
            for (int m = 0; m < methods.Length; m++)
            {
                double t = medians[m];
                Console.WriteLine($"  {methods[m].name,-26} {t,8:F1} us  x{t / bare:F2} of BareEasedLerps  x{t / inlined:F2} of BareEasedLerpsInlinedEase");
            }
        }
        finally
        {
            plain.Cleanup();
            typed.Cleanup();
        }
    }
}
