namespace DiceHost.Host.Tests.dice;

/// <summary>Window tests of this assembly, run one after another: only one window host can be open at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "host window";
}
