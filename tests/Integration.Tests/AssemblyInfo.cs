// The engine keeps global state (Time, the current loop, PlayerPrefs), so tests of one
// assembly run one at a time; the assemblies still run in parallel with each other.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
