using BenchmarkDotNet.Running;

namespace DiceHost.Benchmarks;

internal static class Program
{
    /// <summary>Modes that time rows in turn in one process (or one row alone, for a profiler); anything else goes to BenchmarkDotNet.</summary>
    private static readonly Dictionary<string, Action<string[]>> Modes = new()
    {
        ["--tween-ratios"] = Engine.TweenRatios.Run,
        ["--binding-ratios"] = LuaBindingRatios.Run,
        ["--ranking-ratios"] = SideBySideRatios.Ranking,
        ["--ranking-frames"] = SideBySideRatios.RankingFrames,
        ["--pb-ratios"] = SideBySideRatios.Pb,
    };

    private static void Main(string[] args)
    {
        if (args.Length > 0 && Modes.TryGetValue(args[0], out Action<string[]>? mode))
        {
            mode(args[1..]);
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
