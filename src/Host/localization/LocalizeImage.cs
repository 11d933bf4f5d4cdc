/*
 * Picks an atlas sprite by key and language code and puts it on the Image of the same object.
 * Awake does this once and joins the LanguageSwitch list, whose Relocalize calls repeat it until
 * OnDestroy leaves the list.
 */
using DiceHost.Engine.Assets;
using DiceHost.Engine.Core;
using DiceHost.Engine.UI;
using DiceHost.Log;
using DiceHost.Settings;

namespace DiceHost.Localization;

/// <summary>
/// An image whose picture depends on the language: the sprite <c>key_code</c> of the atlas for the
/// current language's code, else <c>key_en-US</c>, at its native size.
/// </summary>
public sealed class LocalizeImage : Behaviour, ILocalized
{
    public const string FallbackCode = "en-US";

    public SpriteAtlas? _languageSpriteAtlas;
    public string _key = "";

    private bool _localized;

    protected override void Awake()
    {
        // Returning here also skips tracking, so a later language switch does not reach this
        // image.
        if (FontManager.Instance is null || _languageSpriteAtlas is null) return;
        LanguageSwitch.Track(this);
        Localize();
    }

    protected override void OnDestroy() => LanguageSwitch.Untrack(this);

    void ILocalized.Relocalize()
    {
        if (_localized) Localize();
    }

    private void Localize()
    {
        _localized = true;
        if (_languageSpriteAtlas is null) return;
        string name = _key + "_" + GameSettings.CurrentLanguageCode;
        // With key "logo" and code "xx", "logo_xx" is tried first, then "logo_en-US".
        Sprite? sprite = _languageSpriteAtlas.GetSprite(name) ?? _languageSpriteAtlas.GetSprite(_key + "_" + FallbackCode);
        if (sprite is null)
        {
            LogManager.Log("LanguageManager:localizeImage filed, img not found! key = " + name);
            return;
        }
        if (GetComponent<Image>() is not { } image) return;
        image.sprite = sprite;
        // Must follow the sprite assignment, since the native size comes from the sprite.
        image.SetNativeSize();
    }
}
