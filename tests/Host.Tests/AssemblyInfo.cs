// The engine's state is per engine, but the host's managers (GameManager.Instance and the other
// static Instance slots, GameSettings, LogManager's switches) are still process-wide, so tests of
// this assembly run one at a time; the assemblies still run in parallel with each other.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
