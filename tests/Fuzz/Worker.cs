using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;

namespace DiceHost.Fuzz;

/// <summary>
/// The worker process: builds one target, replays its corpus from an index, then runs seeded
/// mutations and generated inputs until its time or input budget ends. Each input goes through
/// the shared slot first; an undocumented exception is written to the findings folder and told
/// to the supervisor as one line on the real standard output (the engine's console logging goes nowhere).
/// </summary>
public static class Worker
{
    public static int Run(WorkerOptions o)
    {
        Stream rawOut = Console.OpenStandardOutput();
        var report = new StreamWriter(rawOut, new UTF8Encoding(false)) { AutoFlush = true };
        Console.SetOut(TextWriter.Null);
        Console.SetError(TextWriter.Null);

        FuzzTarget target = TargetCatalog.Create(o.Target);
        var context = new FuzzContext(FuzzContext.FindRepoRoot(), o.PackagedDir);
        using var slot = new InputSlot(o.SlotPath, target.MaxInputLength, create: false);
        var corpus = new Corpus(o.CorpusRoot, o.Target);
        target.Setup(context);
        List<byte[]> pool = target.Seeds(context).Where(s => s.Length <= target.MaxInputLength).ToList();
        byte[][] replay = corpus.Files.Select(File.ReadAllBytes).ToArray();
        pool.AddRange(replay);
        if (pool.Count == 0) pool.Add([]);
        var random = new Random(o.Seed);
        var mutator = new Mutator(random, target.MaxInputLength);
        var reported = new HashSet<string>(StringComparer.Ordinal);
        var kept = new List<byte[]>();

        slot.Phase = InputSlot.PhaseRunning;
        var clock = Stopwatch.StartNew();
        long runs = 0;
        for (int i = o.ReplayFrom; i < replay.Length; i++) RunOne(replay[i], i);
        while (clock.Elapsed.TotalSeconds < o.Seconds && (o.MaxInputs <= 0 || runs < o.MaxInputs))
        {
            byte[] input;
            byte[]? generated = random.Next(2) == 0 ? target.Generate(random) : null;
            if (generated is not null) input = random.Next(3) == 0 ? mutator.Mutate(generated, pool) : generated;
            else
            {
                byte[] parent = kept.Count > 0 && random.Next(3) == 0 ? kept[random.Next(kept.Count)] : pool[random.Next(pool.Count)];
                input = mutator.Mutate(parent, pool);
            }
            // A few mutants become parents, so mutations stack deeper than one round.
            if (random.Next(16) == 0)
            {
                if (kept.Count < 256) kept.Add(input);
                else kept[random.Next(kept.Count)] = input;
            }
            RunOne(input, -1);
        }
        target.Dispose();
        slot.Phase = InputSlot.PhaseDone;
        report.WriteLine("done " + runs);
        return 0;

        void RunOne(byte[] input, int replayIndex)
        {
            slot.Begin(input, replayIndex);
            runs++;
            try
            {
                target.Run(input);
            }
            catch (Exception e)
            {
                if (target.IsDocumented(e)) return;
                string signature = Signature(e);
                if (!reported.Add(signature + "#" + replayIndex)) return;
                string file = Path.Combine(o.FindingsDir, Convert.ToHexStringLower(SHA256.HashData(input))[..16] + ".bin");
                File.WriteAllBytes(file, input);
                File.WriteAllText(file + ".txt", e.ToString());
                report.WriteLine($"exception {replayIndex} {signature} {file}");
            }
        }
    }

    /// <summary>The exception type and the first frame in the system's own code: one fault, one signature.</summary>
    public static string Signature(Exception e)
    {
        var trace = new StackTrace(e, false);
        string frame = "?";
        foreach (StackFrame f in trace.GetFrames())
        {
            var m = f.GetMethod();
            if (m?.DeclaringType?.FullName is { } t && t.StartsWith("DiceHost.", StringComparison.Ordinal) && !t.StartsWith("DiceHost.Fuzz", StringComparison.Ordinal))
            {
                frame = t + "." + m.Name;
                break;
            }
        }
        return (e.GetType().FullName ?? e.GetType().Name) + "@" + frame.Replace(' ', '_');
    }
}
