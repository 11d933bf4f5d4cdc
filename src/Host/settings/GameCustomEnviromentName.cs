/*
 * Names that GameSettings maps to custom connection records; SetGameCustomEnviromentName accepts a
 * name only if IsKnown finds it in the list.
 */
namespace DiceHost.Settings;

/// <summary>The custom environments selectable when the environment is "Custom".</summary>
public static class GameCustomEnviromentName
{
    /// <summary>
    /// Selects CustomEnviroment through the switch's default arm, as an unmatched name would.
    /// </summary>
    public const string Public = "Public";
    public const string Array = "Array";
    public const string Corvane = "Corvane";
    public const string Dash = "Dash";
    public const string Harbor = "Harbor";
    public const string Zoro = "Zoro";
    public const string Product = "Product";
    public const string Poker = "Poker";
    public const string Sorrel = "Sorrel";

    /// <summary>
    /// A constant left out here is refused by IsKnown.
    /// </summary>
    public static readonly IReadOnlyList<string> All = [Public, Array, Corvane, Dash, Harbor, Zoro, Product, Poker, Sorrel];

    /// <summary>Exact, case-sensitive membership.</summary>
    public static bool IsKnown(string? name) => name is not null && All.Contains(name, StringComparer.Ordinal);
}
