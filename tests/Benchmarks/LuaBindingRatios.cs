namespace DiceHost.Benchmarks;

/// <summary>
/// Each bound call kind beside the raw callback doing the same work (the RawSelf rows of
/// <see cref="LuaBindingBenchmarks"/>), timed <see cref="Interleaved"/> in one process: a few-percent margin
/// is lost in the spread between BenchmarkDotNet's processes on a shared machine.
///   dotnet run -c Release --project tests/Benchmarks -- --binding-ratios [rounds]
/// </summary>
internal static class LuaBindingRatios
{
    private const int LoopsPerBlock = 20;
    private const int CallsPerLoop = 1000;

    public static void Run(string[] args)
    {
        int rounds = Interleaved.Arg(args, 0, 200);
        var b = new LuaBindingBenchmarks();
        b.SetupRaw();
        try
        {
            (string kind, (string name, Action step)[] rows)[] groups =
            {
                ("static", [(nameof(b.BoundStaticCall), b.BoundStaticCall), (nameof(b.RawSelfStaticCall), b.RawSelfStaticCall)]),
                ("instance", [(nameof(b.BoundInstanceCall), b.BoundInstanceCall), (nameof(b.RawSelfInstanceCall), b.RawSelfInstanceCall),
                    (nameof(b.BoundMethodsOnlyInstanceCall), b.BoundMethodsOnlyInstanceCall), (nameof(b.RawSelfMixedInstanceCall), b.RawSelfMixedInstanceCall)]),
                ("get", [(nameof(b.BoundPropertyGet), b.BoundPropertyGet), (nameof(b.RawSelfPropertyGet), b.RawSelfPropertyGet)]),
                ("set", [(nameof(b.BoundPropertySet), b.BoundPropertySet), (nameof(b.RawSelfPropertySet), b.RawSelfPropertySet)]),
                ("property", [(nameof(b.BoundPropertyGetSet), b.BoundPropertyGetSet), (nameof(b.RawSelfPropertyGetSet), b.RawSelfPropertyGetSet)]),
            };
            var all = groups.SelectMany(g => g.rows).ToArray();
            double[] medians = Interleaved.Medians(all, rounds, LoopsPerBlock);
            Console.WriteLine($"{rounds} rounds of {LoopsPerBlock} x {CallsPerLoop} calls per row, medians per call (ratio to the group's first RawSelf row):");
            int i = 0;
            foreach (var (kind, rows) in groups)
            {
                double raw = medians[i + 1];
                foreach (var (name, _) in rows)
                {
                    double ns = medians[i++] * 1000 / CallsPerLoop;
                    Console.WriteLine($"  {kind,-9} {name,-29} {ns,7:F1} ns  x{medians[i - 1] / raw:F2}");
                }
            }
        }
        finally
        {
            b.Cleanup();
        }
    }
}
