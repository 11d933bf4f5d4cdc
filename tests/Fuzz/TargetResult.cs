namespace DiceHost.Fuzz;

/// <summary>What one target's run found: counts, the memory trend, and each finding with its input file.</summary>
public sealed class TargetResult(string target)
{
    public string Target { get; } = target;
    public long Inputs;
    public int Deaths, Hangs, Workers;
    public HashSet<string> ExceptionTypes { get; } = new(StringComparer.Ordinal);
    public List<Finding> Findings { get; } = [];
    public string MemoryTrend = "n/a";
    public bool MemoryGrowing;

    public IEnumerable<Finding> Failing => Findings.Where(f => !f.Known);

    public bool Passed => !Failing.Any() && !MemoryGrowing;
}
