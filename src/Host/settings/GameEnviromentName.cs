/*
 * Names that GameSettings maps to connection records; IsKnown lets SetGameEnviromentName and
 * WriteBuildParams refuse others.
 */
namespace DiceHost.Settings;

/// <summary>The server environments a build can talk to.</summary>
public static class GameEnviromentName
{
    public const string Release = "Release";
    public const string Beta = "Beta";
    /// <summary>
    /// Reaches TestEnviroment through the switch's default arm, as unmatched names do.
    /// </summary>
    public const string Test = "Test";
    public const string Develop = "Develop";
    public const string Custom = "Custom";

    public static readonly IReadOnlyList<string> All = [Release, Beta, Test, Develop, Custom];

    /// <summary>Exact, case-sensitive membership.</summary>
    public static bool IsKnown(string? name) => name is not null && All.Contains(name, StringComparer.Ordinal);
}
