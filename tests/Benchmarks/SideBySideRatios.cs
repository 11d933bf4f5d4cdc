namespace DiceHost.Benchmarks;

/// <summary>
/// The ranking frame beside the plain scroll view, and pb beside Google.Protobuf, timed <see cref="Interleaved"/>
/// in one process (both rows see the same machine load, which BenchmarkDotNet's separate processes do not).
///   dotnet run -c Release --project tests/Benchmarks -- --ranking-ratios [rounds]
///   dotnet run -c Release --project tests/Benchmarks -- --pb-ratios [rounds]
/// </summary>
internal static class SideBySideRatios
{
    public static void Ranking(string[] args)
    {
        int rounds = Rounds(args, 60);
        var ranking = new RankingScrollBenchmarks { VirtualRanking = true };
        var plain = new RankingScrollBenchmarks { VirtualRanking = false };
        var full = new RankingScrollBenchmarks { VirtualRanking = true, FillEachRun = true };
        ranking.Setup();
        plain.Setup();
        full.Setup();
        try
        {
            Print("frames", rounds, 1000, [("plain ScrollRect", () => plain.Frame()), ("virtual ranking", () => ranking.Frame()),
                ("ranking, view kept full", () => full.Frame())]);
            // What each row holds and draws (checked apart from the timed blocks): at this speed the list's one item
            // per run falls behind the view, and the plain rows move out of the mask as they wrap.
            var rows = new double[3];
            var drawn = new double[3];
            RankingScrollBenchmarks[] all = [plain, ranking, full];
            const int Sampled = 600;
            for (int f = 0; f < Sampled; f++)
                for (int i = 0; i < all.Length; i++)
                {
                    all[i].Frame();
                    rows[i] += all[i].ActiveRows() / (double)Sampled;
                    drawn[i] += all[i].DrawnVertices() / (double)Sampled;
                }
            Console.WriteLine($"  per frame, plain / ranking / kept full: active rows {rows[0]:F1} / {rows[1]:F1} / {rows[2]:F1}, drawn vertices {drawn[0]:F0} / {drawn[1]:F0} / {drawn[2]:F0}");
        }
        finally
        {
            ranking.Cleanup();
            plain.Cleanup();
            full.Cleanup();
        }
    }

    public static void Pb(string[] args)
    {
        int rounds = Rounds(args, 100);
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

    private static int Rounds(string[] args, int fallback) =>
        args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : fallback;

    /// <summary>Prints each row's median per call and its ratio to the first row.</summary>
    private static void Print(string what, int rounds, int perBlock, (string Name, Action Step)[] rows)
    {
        double[] medians = Interleaved.Medians(rows, rounds, perBlock);
        Console.WriteLine($"{rounds} rounds of {perBlock} {what} per row, medians:");
        for (int i = 0; i < rows.Length; i++)
            Console.WriteLine($"  {rows[i].Name,-24} {medians[i],8:F2} us  x{medians[i] / medians[0]:F2}");
    }
}
