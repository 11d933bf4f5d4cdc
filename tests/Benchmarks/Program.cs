using BenchmarkDotNet.Running;

namespace DiceHost.Benchmarks;

internal static class Program
{
    private static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--tween-ratios")
        {
            Engine.TweenRatios.Run(args[1..]);
            return;
        }
        if (args.Length > 0 && args[0] == "--binding-ratios")
        {
            LuaBindingRatios.Run(args[1..]);
            return;
        }
        if (args.Length > 0 && args[0] == "--ranking-ratios")
        {
            SideBySideRatios.Ranking(args[1..]);
            return;
        }
        if (args.Length > 0 && args[0] == "--ranking-frames")
        {
            SideBySideRatios.RankingFrames(args[1..]);
            return;
        }
        if (args.Length > 0 && args[0] == "--pb-ratios")
        {
            SideBySideRatios.Pb(args[1..]);
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
