/*
 * Drives one target through a series of worker processes and turns what they leave behind into a
 * TargetResult. Run loops: RunWorker starts a process, polls the InputSlot shared with it, and
 * returns an outcome of done, setup, hang or death with the output lines and memory samples.
 * Exception lines go through OnExceptionLine, a hang or death becomes a finding in Run itself, and
 * the next worker resumes after the input that caused it. The corpus, the result and the seen set
 * span the workers of a run, so repeats are recognised across restarts.
 */
using System.Diagnostics;

namespace DiceHost.Fuzz;

/// <summary>
/// Runs one target in worker processes for a time budget: starts the worker, watches its slot
/// (an input running over a second is a hang: the worker is killed and the input kept), samples
/// its working set, and after a death or hang starts a new worker that skips what was replayed.
/// </summary>
public sealed class Supervisor(RunOptions options, string target, string packagedDir)
{
    public const double HangSeconds = 1.0;
    private const double SetupSeconds = 60;

    public TargetResult Run()
    {
        var result = new TargetResult(target);
        var corpus = new Corpus(options.CorpusRoot, target);
        string work = Path.Combine(Path.GetTempPath(), "dicehost-fuzz-" + target + "-" + Guid.NewGuid().ToString("N")[..8]);
        string findings = Path.Combine(work, "findings");
        Directory.CreateDirectory(findings);
        var clock = Stopwatch.StartNew();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        List<(double, long)> longest = [];
        int replayFrom = 0;
        try
        {
            // The corpus is replayed to its end even when the budget is spent, which is why the
            // time left is held at 1 s or more.
            while (clock.Elapsed.TotalSeconds < options.SecondsPerTarget || replayFrom < corpus.Files.Length)
            {
                double left = System.Math.Max(1, options.SecondsPerTarget - clock.Elapsed.TotalSeconds);
                // Workers still counts only the earlier workers here, so each restart shifts the
                // seed by 7919 and gets its own slot file.
                int seed = options.Seed + 7919 * result.Workers + StableHash(target);
                string slotPath = Path.Combine(work, "slot" + result.Workers);
                var (outcome, started, replayIndex, input, samples, lines, exitCode) = RunWorker(slotPath, seed, left, findings, replayFrom);
                result.Workers++;
                result.Inputs += started;
                // Each worker starts with fresh memory, so the trend is judged on the longest
                // series from a single process, not on series joined together.
                if (samples.Count > longest.Count) longest = samples;
                foreach (string line in lines) OnExceptionLine(line, corpus, result, seen);
                if (outcome == "done") break;
                if (outcome == "setup")
                {
                    result.Findings.Add(new Finding("setup", "setup", null, false, $"the worker did not start (exit {exitCode}): {string.Join(" | ", lines)}"));
                    break;
                }
                string signature = outcome == "hang" ? "hang" : "death " + exitCode;
                if (outcome == "hang") result.Hangs++; else result.Deaths++;
                if (replayIndex >= corpus.Files.Length) replayIndex = -1;
                bool known = corpus.IsKnown(replayIndex, signature);
                string? file = replayIndex >= 0 ? corpus.Files[replayIndex] : null;
                // Only a new, unknown input is saved. The hash keeps the same input with the same
                // signature from being saved twice; a repeat is still listed, without a file.
                if (file is null && !known && seen.Add(signature + Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(input))))
                    file = corpus.Save(outcome, input, outcome == "hang"
                        ? $"hang: one input ran over {HangSeconds} s (seed {seed})"
                        : $"death: the worker exited with {exitCode} (seed {seed})\n\n" + string.Join("\n", lines.Where(l => !l.StartsWith("exception ", StringComparison.Ordinal) && !l.StartsWith("done ", StringComparison.Ordinal))));
                result.Findings.Add(new Finding(outcome, signature, file, known, replayIndex >= 0 ? "corpus replay" : "new"));
                // With 10 corpus files, a death while replaying index 3 resumes at 4; a death on a
                // generated input gives 10, so the replay is skipped.
                replayFrom = replayIndex >= 0 ? replayIndex + 1 : corpus.Files.Length;
                if (result.Deaths + result.Hangs >= 50) break; // a target that dies on everything has said enough
            }
        }
        finally
        {
            try { Directory.Delete(work, true); } catch (IOException) { }
        }
        (result.MemoryTrend, result.MemoryGrowing) = MemoryTrend.Judge(longest);
        if (result.MemoryGrowing) result.Findings.Add(new Finding("memory", "memory", null, false, result.MemoryTrend));
        return result;
    }

    private void OnExceptionLine(string line, Corpus corpus, TargetResult result, HashSet<string> seen)
    {
        // "exception <replayIndex> <signature> <file>"
        string[] p = line.Split(' ', 4);
        // Other output is ignored here. The split stops at four parts, so a file path with spaces
        // stays whole in p[3].
        if (p.Length < 4 || p[0] != "exception") return;
        int replayIndex = int.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture);
        if (replayIndex >= corpus.Files.Length) replayIndex = -1;
        string signature = p[2];
        result.ExceptionTypes.Add(signature.Split('@')[0]);
        bool known = corpus.IsKnown(replayIndex, signature);
        // A replayed corpus file is reported each time it throws, without the check against seen
        // that new inputs go through.
        if (replayIndex >= 0)
        {
            result.Findings.Add(new Finding("exception", signature, corpus.Files[replayIndex], known, "corpus replay"));
            return;
        }
        if (!seen.Add(signature)) return;
        string? file = null;
        if (!known)
        {
            // The worker's input and its .txt lie in the findings folder, which Run deletes at the
            // end, so they are copied to the corpus now.
            byte[] input = File.ReadAllBytes(p[3]);
            file = corpus.Save("exception", input, signature + "\n\n" + File.ReadAllText(p[3] + ".txt"));
        }
        result.Findings.Add(new Finding("exception", signature, file, known, "new"));
    }

    private (string outcome, long started, int replayIndex, byte[] input, List<(double, long)> samples, List<string> lines, int exitCode)
        RunWorker(string slotPath, int seed, double seconds, string findings, int replayFrom)
    {
        // Only asked its size: a target holds nothing before Setup.
        using var slot = new InputSlot(slotPath, TargetCatalog.Create(target).MaxInputLength, create: true);
        var psi = new ProcessStartInfo(Environment.ProcessPath!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = false,
            UseShellExecute = false,
        };
        // Under the dotnet host the process path is the host itself, so the assembly must come
        // first, ahead of the worker's flags.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") psi.ArgumentList.Add(typeof(Supervisor).Assembly.Location);
        foreach (string a in (string[])["--worker", target, "--seed", seed.ToString(), "--seconds", seconds.ToString("R", System.Globalization.CultureInfo.InvariantCulture),
                     "--slot", slotPath, "--corpus", options.CorpusRoot, "--findings", findings, "--packaged", packagedDir,
                     "--replay-from", replayFrom.ToString(), "--max-inputs", options.MaxInputs.ToString()])
            psi.ArgumentList.Add(a);
        // The output handlers run on other threads, so both lists are touched only under their
        // locks while the process may still write.
        var lines = new List<string>();
        var errors = new List<string>();
        using var proc = new Process { StartInfo = psi };
        proc.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (lines) lines.Add(e.Data); };
        proc.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (errors) if (errors.Count < 40) errors.Add(e.Data); };
        proc.Start();
        proc.BeginOutputReadLine();
        proc.BeginErrorReadLine();
        var samples = new List<(double, long)>();
        var clock = Stopwatch.StartNew();
        long lastSeq = -1;
        double lastChange = 0, lastSample = -1;
        string outcome;
        while (true)
        {
            if (proc.WaitForExit(TimeSpan.FromMilliseconds(20)))
            {
                proc.WaitForExit(TimeSpan.FromSeconds(5)); // drain the output
                // Done needs both the phase and exit code 0; a worker that reaches the done phase
                // but exits with another code counts as a death.
                outcome = slot.Phase switch { InputSlot.PhaseDone when proc.ExitCode == 0 => "done", InputSlot.PhaseSetup => "setup", _ => "death" };
                break;
            }
            double now = clock.Elapsed.TotalSeconds;
            if (slot.Phase == InputSlot.PhaseSetup)
            {
                if (now > SetupSeconds) { Kill(proc); outcome = "setup"; break; }
                // Moving the mark along keeps setup time from counting against the first input.
                lastChange = now;
                continue;
            }
            long seq = slot.Started;
            // A hang is a start counter that stands still: if it reached 500 at 3.00 s and is
            // still 500 at 4.02 s in the running phase, the worker is killed.
            if (seq != lastSeq) { lastSeq = seq; lastChange = now; }
            else if (now - lastChange > HangSeconds && slot.Phase == InputSlot.PhaseRunning)
            {
                Kill(proc);
                outcome = "hang";
                break;
            }
            if (now - lastSample >= 0.5)
            {
                lastSample = now;
                // Process caches its figures, so Refresh must come before WorkingSet64; a worker
                // that exits in between just loses the sample.
                try { proc.Refresh(); samples.Add((now, proc.WorkingSet64)); } catch (InvalidOperationException) { }
            }
        }
        // -1 stands for a killed process that has not ended within the wait in Kill.
        int exit = proc.HasExited ? proc.ExitCode : -1;
        List<string> all;
        lock (lines) all = [.. lines];
        if (outcome != "done") lock (errors) all.AddRange(errors);
        return (outcome, slot.Started, slot.ReplayIndex, slot.Current(), samples, all, exit);
    }

    private static void Kill(Process proc)
    {
        try { proc.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        proc.WaitForExit(TimeSpan.FromSeconds(10));
    }

    /// <summary>
    /// string.GetHashCode differs between .NET processes, so this fixed hash keeps seeds
    /// repeatable. "pb" gives 17 * 31 + 112 = 639, then 639 * 31 + 98 = 19907; the mask keeps
    /// results in 0 to 65535.
    /// </summary>
    private static int StableHash(string s)
    {
        int h = 17;
        foreach (char c in s) h = unchecked(h * 31 + c);
        return h & 0xFFFF;
    }
}
