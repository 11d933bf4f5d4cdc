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
        ranking.Setup();
        plain.Setup();
        try
        {
            Print("frames", rounds, 1000, [("plain ScrollRect", () => plain.Frame()), ("virtual ranking", () => ranking.Frame())]);
        }
        finally
        {
            ranking.Cleanup();
            plain.Cleanup();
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
