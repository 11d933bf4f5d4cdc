using DiceHost.Assets;
using DiceHost.Engine.Core;
using DiceHost.Engine.Loop;
using DiceHost.Engine.Platform;
using DiceHost.Locale;
using DiceHost.Log;
using DiceHost.Lua;
using DiceHost.Script;
using DiceHost.Settings;
using Object = DiceHost.Engine.Core.Object;

namespace DiceHost.Localization;

/// <summary>
/// Changes the player's language while the game runs: stores the choice, makes it the active asset
/// variant, reloads the font table from the path last loaded, then localizes again every localized
/// text, image and property that is still alive (destroyed ones are dropped, not touched).
/// </summary>
public static class LanguageSwitch
{
    private sealed class State
    {
        public readonly List<ILocalized> live = new();
    }

    private static State S => EngineLoop.Current.GetService<State>();

    internal static void Track(ILocalized component) => S.live.Add(component);

    internal static void Untrack(ILocalized component) => S.live.Remove(component);

    /// <summary>The localized components alive now, in the order they were created.</summary>
    internal static IReadOnlyList<ILocalized> Live => S.live;

    /// <summary>
    /// Switches to <paramref name="language"/> (a name of <see cref="SupportedLanguages.SupportedList"/>);
    /// the callback runs once everything alive is localized again. An unsupported name changes nothing
    /// and answers false.
    /// </summary>
    public static bool SetLanguage(string language, LuaFunction? callback) =>
        SetLanguage(language, callback is null ? null : () => LuaFunctionHelper.Call(callback));

    internal static bool SetLanguage(string language, Action? done)
    {
        if (string.IsNullOrEmpty(language) || !SupportedLanguages.SupportedList.Contains(language))
        {
            LogManager.Warning("[LanguageSwitch] unsupported language " + language);
            return false;
        }
        PlayerPrefs.SetString(GameSettings.s_currentLanguageKey, language);
        PlayerPrefs.Save();
        // Cleared, the cached code and configuration name follow the new language on their next read.
        GameSettings.s_currentLanguageCode = null;
        GameSettings.s_currentLanguageConfigName = null;
        GameAssetManager.Instance?.SetActiveVariants([language]);
        LogManager.Info("[LanguageSwitch] language " + language);
        if (FontManager.Instance is { } fonts && fonts.LoadedPath is { } path)
            fonts.LoadFonts(path, () => Finish(done));
        else
            Finish(done);
        return true;
    }

    private static void Finish(Action? done)
    {
        RelocalizeAll();
        done?.Invoke();
    }

    /// <summary>Localizes again every tracked component that is alive; destroyed ones leave the list.</summary>
    public static void RelocalizeAll()
    {
        List<ILocalized> live = S.live;
        live.RemoveAll(static c => Object.IsNull(c as Object));
        foreach (ILocalized c in live.ToArray())
        {
            // A hook may destroy a component further down the list.
            if (Object.IsNull(c as Object)) continue;
            c.Relocalize();
        }
    }
}
