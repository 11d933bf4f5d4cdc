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
            long plainRows = 0, rankingRows = 0, fullRows = 0, frames = 0;
            Print("frames", rounds, 1000, [("plain ScrollRect", () => { plain.Frame(); plainRows += plain.ActiveRows(); }),
                ("virtual ranking", () => { ranking.Frame(); rankingRows += ranking.ActiveRows(); frames++; }),
                ("ranking, view kept full", () => { full.Frame(); fullRows += full.ActiveRows(); })]);
            // The rows each holds: at this speed the list's one item per run falls behind the view.
            Console.WriteLine($"  active rows per frame: plain {(double)plainRows / frames:F1}, ranking {(double)rankingRows / frames:F1}, kept full {(double)fullRows / frames:F1}");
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
