/*
 * Runs the fuzz targets from the command line in one of two roles chosen by the flags. As a worker
 * it hands its options to Worker.Run and returns that exit code. Otherwise it packages the content
 * once, then lets a fixed number of threads take target indexes from a shared queue, each running
 * a Supervisor that starts this same program again as a worker. The report is printed after the
 * threads have ended; the exit code is 0 for a pass, 1 for failing targets, 2 for bad arguments.
 */
using System.Diagnostics;
using System.Globalization;
using DiceHost.Fuzz;

// Without a flag: the short fixed-seed budget CI runs. "--minutes N" runs as long as asked.
// "--worker" is the process the supervisor starts for one target.
var opts = new Dictionary<string, string>(StringComparer.Ordinal);
var targets = new List<string>();
for (int i = 0; i < args.Length; i++)
{
    string a = args[i];
    if (!a.StartsWith("--", StringComparison.Ordinal)) { Console.Error.WriteLine("unexpected argument " + a); return 2; }
    // The next argument is taken as the value unless it starts with "--", so "--seed -5" reads -5,
    // while "--minutes --seed 3" leaves --minutes empty and Num falls back to its default.
    string v = i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? args[++i] : "";
    if (a == "--target") targets.AddRange(v.Split(',', StringSplitOptions.RemoveEmptyEntries));
    else if (a == "--worker") { opts[a] = v; }
    else opts[a] = v;
}
double Num(string key, double def) => opts.TryGetValue(key, out string? s) && s.Length > 0 ? double.Parse(s, CultureInfo.InvariantCulture) : def;

if (opts.TryGetValue("--worker", out string? worker))
{
    return Worker.Run(new WorkerOptions(worker, (int)Num("--seed", 1), Num("--seconds", 10), (long)Num("--max-inputs", 0),
        opts["--slot"], opts["--corpus"], opts["--findings"], opts["--packaged"], (int)Num("--replay-from", 0)));
}
if (opts.ContainsKey("--help") || opts.ContainsKey("--list"))
{
    Console.WriteLine("usage: DiceHost.Fuzz [--minutes N | --seconds N] [--target a,b] [--jobs N] [--seed N] [--max-inputs N]");
    Console.WriteLine("targets: " + string.Join(", ", TargetCatalog.Names));
    return 0;
}

string repo = FuzzContext.FindRepoRoot();
if (targets.Count == 0) targets.AddRange(TargetCatalog.Names);
foreach (string t in targets)
    if (!TargetCatalog.Names.Contains(t)) { Console.Error.WriteLine($"unknown target {t}; targets: {string.Join(", ", TargetCatalog.Names)}"); return 2; }
double total = opts.ContainsKey("--minutes") ? Num("--minutes", 1) * 60 : Num("--seconds", 60);
int jobs = System.Math.Clamp((int)Num("--jobs", System.Math.Max(1, Environment.ProcessorCount / 2)), 1, targets.Count);
// Lanes run side by side, so the share is scaled by their number: 60 s with 4 jobs and 14 targets
// gives 60 * 4 / 14, about 17 s each.
double perTarget = total * jobs / targets.Count;
var run = new RunOptions(opts.TryGetValue("--corpus", out string? c) && c.Length > 0 ? c : Path.Combine(repo, "tests", "Fuzz", "corpus"),
    (int)Num("--seed", 1), perTarget, (long)Num("--max-inputs", 0), jobs);

string packaged = Path.Combine(Path.GetTempPath(), "dicehost-fuzz-packaged-" + Environment.ProcessId);
var clock = Stopwatch.StartNew();
PackagedBuild.Build(Path.Combine(repo, "content"), packaged);
Console.WriteLine($"fuzz: {targets.Count} targets, {jobs} at a time, {perTarget:F0} s each, seed {run.Seed} (packaged build in {clock.Elapsed.TotalSeconds:F1} s)");

var results = new TargetResult[targets.Count];
// Each index is dequeued once, so no two threads write the same element of results, and the report
// keeps target order whichever finishes first.
var queue = new System.Collections.Concurrent.ConcurrentQueue<int>(Enumerable.Range(0, targets.Count));
var lanes = Enumerable.Range(0, jobs).Select(_ => new Thread(() =>
{
    while (queue.TryDequeue(out int i)) results[i] = new Supervisor(run, targets[i], packaged).Run();
})).ToList();
lanes.ForEach(l => l.Start());
foreach (var l in lanes) while (!l.Join(TimeSpan.FromSeconds(1))) { }
// The workers are given this folder's path, so it can go only after the lanes have joined.
try { Directory.Delete(packaged, true); } catch (IOException) { }

int failing = 0;
foreach (TargetResult r in results)
{
    Console.WriteLine($"{r.Target}: {r.Inputs:N0} inputs, {r.Deaths} deaths, {r.Hangs} hangs, {r.ExceptionTypes.Count} undocumented exception types, memory {r.MemoryTrend}{(r.Workers > 1 ? $", {r.Workers} workers" : "")}");
    foreach (var g in r.Findings.GroupBy(f => (f.Known, f.Kind, f.Signature, f.Note, f.File)))
    {
        Finding f = g.First();
        Console.WriteLine($"  {(f.Known ? "known" : "FINDING")} {f.Kind} {f.Signature} ({f.Note}{(g.Count() > 1 ? $", {g.Count()} times" : "")}){(f.File is null ? "" : " " + Path.GetRelativePath(repo, f.File))}");
    }
    if (!r.Passed) failing++;
}
Console.WriteLine(failing == 0
    ? $"fuzz: passed, no new finding in {clock.Elapsed.TotalSeconds:F0} s"
    : $"fuzz: FAILED, {failing} target(s) with new findings (input files under {Path.GetRelativePath(repo, run.CorpusRoot)})");
return failing == 0 ? 0 : 1;
