namespace DiceHost.Localization;

/// <summary>A live localized component that a language switch can bring up to date.</summary>
internal interface ILocalized
{
    /// <summary>Runs the component's localization again for the current language.</summary>
    void Relocalize();
}
