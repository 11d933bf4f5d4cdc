namespace DiceHost.Fuzz;

/// <summary>How long and over what a supervised run goes.</summary>
public sealed record RunOptions(string CorpusRoot, int Seed, double SecondsPerTarget, long MaxInputs, int Jobs);
