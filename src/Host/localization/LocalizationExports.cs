using DiceHost.Lua;

namespace DiceHost.Localization;

/// <summary>The localization classes the scripts use; the boot adds them once the Lua state exists (the script room sits below this one).</summary>
public static class LocalizationExports
{
    public static readonly Type[] Classes =
    [
        typeof(FontManager),
        typeof(LocalizationFloat),
        typeof(LocalizationVector2),
        typeof(LocalizationVector3),
        typeof(LocalizeText),
        typeof(LocalizeImage),
        typeof(LanguageSwitch),
    ];

    public static void Register(LuaBinder binder)
    {
        foreach (Type type in Classes) binder.RegisterOnFirstUse(type, null);
    }
}
