namespace DiceHost.Host.Tests;

/// <summary>Tests that open the process's one window run one after another.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class HostWindowCollection
{
    public const string Name = "host window";
}
