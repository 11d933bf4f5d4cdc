/*
 * Hands the component registry one table per localized component, mapping a template field name to
 * a setter that reads the value through the context and stores it in the component. The names are
 * plain strings, so renaming a C# field leaves its key unchanged, and templates keep matching the
 * key. The three property types share one set of keys and differ only in how their values are
 * read.
 */
using DiceHost.Engine.Assets;
using DiceHost.Engine.Serialization;

namespace DiceHost.Localization;

/// <summary>Registers the localized components with the template field registry, under their own field names.</summary>
public static class LocalizationComponents
{
    public static void Register()
    {
        // Fields such as myText and richText have no setter because Awake looks them up on the
        // object itself.
        ComponentRegistry.Register<LocalizeText>("LocalizeText", new Dictionary<string, FieldSetter<LocalizeText>>
        {
            ["_key"] = (c, v, ctx) => c._key = ctx.ReadString(v),
            ["_fontName"] = (c, v, ctx) => c._fontName = ctx.ReadString(v),
            ["_isCheckFont"] = (c, v, ctx) => c._isCheckFont = ctx.ReadBool(v),
            ["_isArabicRightToLeft"] = (c, v, ctx) => c._isArabicRightToLeft = ctx.ReadBool(v),
            ["_isNOTextAnchorRTL"] = (c, v, ctx) => c._isNOTextAnchorRTL = ctx.ReadBool(v),
        });
        ComponentRegistry.Register<LocalizeImage>("LocalizeImage", new Dictionary<string, FieldSetter<LocalizeImage>>
        {
            ["_languageSpriteAtlas"] = (c, v, ctx) => c._languageSpriteAtlas = ctx.ReadReference<SpriteAtlas>(v),
            ["_key"] = (c, v, ctx) => c._key = ctx.ReadString(v),
        });
        // _languages and _values are matched by index: with languages [a, b] and values [1, 2], b
        // yields 2. With values [1] alone, b falls back to _originValue.
        ComponentRegistry.Register<LocalizationFloat>("LocalizationFloat", new Dictionary<string, FieldSetter<LocalizationFloat>>
        {
            ["_originValue"] = (c, v, ctx) => c._originValue = ctx.ReadFloat(v),
            ["_emptyValue"] = (c, v, ctx) => c._emptyValue = ctx.ReadFloat(v),
            ["_type"] = (c, v, ctx) => c._type = ctx.ReadString(v),
            ["_languages"] = (c, v, ctx) => c._languages = [.. ctx.ReadList(v, ctx.ReadString)],
            ["_values"] = (c, v, ctx) => c._values = [.. ctx.ReadList(v, ctx.ReadFloat)],
        });
        ComponentRegistry.Register<LocalizationVector2>("LocalizationVector2", new Dictionary<string, FieldSetter<LocalizationVector2>>
        {
            ["_originValue"] = (c, v, ctx) => c._originValue = ctx.ReadVector2(v),
            ["_emptyValue"] = (c, v, ctx) => c._emptyValue = ctx.ReadVector2(v),
            ["_type"] = (c, v, ctx) => c._type = ctx.ReadString(v),
            ["_languages"] = (c, v, ctx) => c._languages = [.. ctx.ReadList(v, ctx.ReadString)],
            ["_values"] = (c, v, ctx) => c._values = [.. ctx.ReadList(v, ctx.ReadVector2)],
        });
        // An entry equal to _emptyValue is also skipped in favour of _originValue, by the exact
        // Equals of the vector.
        ComponentRegistry.Register<LocalizationVector3>("LocalizationVector3", new Dictionary<string, FieldSetter<LocalizationVector3>>
        {
            ["_originValue"] = (c, v, ctx) => c._originValue = ctx.ReadVector3(v),
            ["_emptyValue"] = (c, v, ctx) => c._emptyValue = ctx.ReadVector3(v),
            ["_type"] = (c, v, ctx) => c._type = ctx.ReadString(v),
            ["_languages"] = (c, v, ctx) => c._languages = [.. ctx.ReadList(v, ctx.ReadString)],
            ["_values"] = (c, v, ctx) => c._values = [.. ctx.ReadList(v, ctx.ReadVector3)],
        });
        // No fields to set: Awake measures the box and scale from the object.
        ComponentRegistry.Register<BitMapFontsBestFit>("BitMapFontsBestFit", new Dictionary<string, FieldSetter<BitMapFontsBestFit>>());
    }
}
