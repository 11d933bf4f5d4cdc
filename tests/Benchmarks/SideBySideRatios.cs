namespace DiceHost.Benchmarks;

/// <summary>
/// The ranking frame beside the plain scroll view, and pb beside Google.Protobuf, timed <see cref="Interleaved"/>
/// in one process (both rows see the same machine load, which BenchmarkDotNet's separate processes do not).
///   dotnet run -c Release --project tests/Benchmarks -- --ranking-ratios [rounds]
///   dotnet run -c Release --project tests/Benchmarks -- --pb-ratios [rounds]
/// and the ranking frame alone, for a profiler to sample:
///   dotnet run -c Release --project tests/Benchmarks -- --ranking-frames [frames]
/// </summary>
internal static class SideBySideRatios
{
    public static void Ranking(string[] args)
    {
        int rounds = Interleaved.Arg(args, 0, 60);
        // The first two rows are the like-for-like pair (both views full on every frame); the last two are the
        // former forms, kept to show what each leaves out.
        (string Name, RankingScrollBenchmarks Bench)[] all =
        [
            ("plain ScrollRect", new RankingScrollBenchmarks { VirtualRanking = false }),
            ("virtual ranking", new RankingScrollBenchmarks { VirtualRanking = true }),
            ("plain, rows wrap out", new RankingScrollBenchmarks { VirtualRanking = false, PlainRowsWrapOut = true }),
            ("ranking, list behind", new RankingScrollBenchmarks { VirtualRanking = true, ListFallsBehind = true }),
        ];
        foreach ((_, RankingScrollBenchmarks b) in all) b.Setup();
        try
        {
            Print("frames", rounds, 1000, [.. all.Select(r => (r.Name, (Action)(() => r.Bench.Frame())))]);
            // What each row holds and draws, sampled apart from the timed blocks.
            var rows = new double[all.Length];
            var drawn = new double[all.Length];
            const int Sampled = 600;
            for (int f = 0; f < Sampled; f++)
                for (int i = 0; i < all.Length; i++)
                {
                    all[i].Bench.Frame();
                    rows[i] += all[i].Bench.ActiveRows() / (double)Sampled;
                    drawn[i] += all[i].Bench.DrawnVertices() / (double)Sampled;
                }
            Console.WriteLine("per frame:");
            for (int i = 0; i < all.Length; i++)
                Console.WriteLine($"  {all[i].Name,-24} active rows {rows[i],5:F1}, drawn vertices {drawn[i],4:F0}");
        }
        finally
        {
            foreach ((_, RankingScrollBenchmarks b) in all) b.Cleanup();
        }
    }

    public static void RankingFrames(string[] args)
    {
        int frames = Interleaved.Arg(args, 0, 2_000_000);
        var ranking = new RankingScrollBenchmarks { VirtualRanking = true };
        ranking.Setup();
        try
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            for (int i = 0; i < frames; i++) ranking.Frame();
            Console.WriteLine($"{frames} ranking frames, {clock.Elapsed.TotalMicroseconds / frames:F2} us each");
        }
        finally
        {
            ranking.Cleanup();
        }
    }

    public static void Pb(string[] args)
    {
        int rounds = Interleaved.Arg(args, 0, 100);
        var b = new LuaModuleBenchmarks();
        b.Setup();
        try
        {
            Print("encodes", rounds, 2000, [("Google.Protobuf encode", () => b.PbEncodeGoogleProtobuf()), ("pb encode (Lua)", () => b.PbEncodeLua())]);
            Print("decodes", rounds, 2000, [("Google.Protobuf decode", () => b.PbDecodeGoogleProtobuf()), ("pb decode (Lua)", () => b.PbDecodeLua())]);
        }
        finally
        {
            b.Cleanup();
        }
    }

    /// <summary>Prints each row's median per call and its ratio to the first row.</summary>
    private static void Print(string what, int rounds, int perBlock, (string Name, Action Step)[] rows)
    {
        double[] medians = Interleaved.Medians(rows, rounds, perBlock);
        Console.WriteLine($"{rounds} rounds of {perBlock} {what} per row, medians:");
        for (int i = 0; i < rows.Length; i++)
            Console.WriteLine($"  {rows[i].Name,-24} {medians[i],8:F2} us  x{medians[i] / medians[0]:F2}");
    }
}
