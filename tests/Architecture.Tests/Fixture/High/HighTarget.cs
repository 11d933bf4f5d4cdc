namespace DiceHost.Architecture.Tests.Fixture.High;

/// <summary>What the low fixture room names in every way the reference graph must notice.</summary>
public class HighTarget
{
    public static int Count;

    public static HighTarget Make() => new();
}
