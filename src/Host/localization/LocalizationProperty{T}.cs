using DiceHost.Engine.Core;
using DiceHost.Lua;
using DiceHost.Log;
using DiceHost.Script;
using DiceHost.Settings;

namespace DiceHost.Localization;

/// <summary>
/// A numeric value that differs by language (a size, a shift, a position), handed to the scripts'
/// "OnSetLocalizationProperty" with its <see cref="type"/>. An entry equal to <see cref="_emptyValue"/>
/// counts as unset.
/// </summary>
public abstract class LocalizationProperty<T> : Behaviour, ILocalized where T : struct, IEquatable<T>
{
    public const string SetPropertyHook = "OnSetLocalizationProperty";

    public T _originValue;
    public T _emptyValue;
    public string _type = "";
    public string[]? _languages;
    public T[]? _values;

    public string type => _type;

    public T GetValue() => GetLanguageValue(GameSettings.CurrentLanguage, _originValue);

    public T GetLanguageValue(string language, T defaultValue)
    {
        if (_languages is null) return defaultValue;
        int i = Array.IndexOf(_languages, language);
        if (i >= 0 && _values is not null && i < _values.Length && !_values[i].Equals(_emptyValue)) return _values[i];
        return defaultValue;
    }

    private bool Enabled => !string.IsNullOrEmpty(_type) && _type != "None";

    protected override void Awake()
    {
        if (!Enabled || LuaManager.Instance is null) return;
        LanguageSwitch.Track(this);
        Apply();
    }

    protected override void OnDestroy() => LanguageSwitch.Untrack(this);

    void ILocalized.Relocalize() => Apply();

    private void Apply()
    {
        if (LuaManager.Instance is not { State: not null } lua) return;
        try
        {
            CallHook(lua, _type, GetValue());
        }
        catch (LuaException e)
        {
            LogManager.Error("[LocalizationProperty] " + SetPropertyHook + " failed for " + _type + ": " + e.Message);
        }
    }

    /// <summary>Calls the hook with the value as its own Lua type.</summary>
    private protected abstract void CallHook(LuaManager lua, string type, T value);
}
