namespace DiceHost.Fuzz;

/// <summary>What the supervisor tells a worker on its command line.</summary>
public sealed record WorkerOptions(string Target, int Seed, double Seconds, long MaxInputs, string SlotPath,
    string CorpusRoot, string FindingsDir, string PackagedDir, int ReplayFrom);
