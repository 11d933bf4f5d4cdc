using DiceHost.Assets;
using DiceHost.Engine.Assets;
using DiceHost.Engine.Core;
using DiceHost.Engine.Loop;
using DiceHost.Engine.Text;
using DiceHost.Log;
using DiceHost.Lua;
using DiceHost.Script;
using Object = DiceHost.Engine.Core.Object;
using Text = DiceHost.Engine.UI.Text;

namespace DiceHost.Localization;

/// <summary>
/// The manager of the current language's font table (<see cref="LocalizationFonts"/>), loaded by
/// the scripts from a bundle; <see cref="SetFont"/> gives a text the font of a name.
/// </summary>
public sealed class FontManager : Behaviour
{
    /// <summary>The name of the engine's built-in font, used for names the table lacks.</summary>
    public const string BuiltinFontName = "Arial.ttf";

    public static FontManager? Instance => EngineSlot<FontManager>.Value;

    internal GameAssetRequest? _request;
    private GameAssetRequest? _fontRequest;
    internal LocalizationFonts? _fonts;
    private int _generation;

    /// <summary>The path of the last <see cref="LoadFonts(string, Action?)"/>, reloaded by a language switch.</summary>
    internal string? LoadedPath { get; private set; }

    public LocalizationFonts? Fonts => _fonts;

    protected override void Awake() => EngineSlot<FontManager>.Set(this);

    /// <summary>Loads the font table at <paramref name="path"/>; the callback runs once when it arrived (or failed).</summary>
    public void LoadFonts(string path, LuaFunction? callback) =>
        LoadFonts(path, callback is null ? null : () =>
        {
            LuaFunctionHelper.Call(callback);
            callback.Dispose();
        });

    internal void LoadFonts(string path, Action? callback)
    {
        if (GameAssetManager.Instance is not { } assets)
        {
            LogManager.Error("[FontManager] no asset manager to load " + path);
            callback?.Invoke();
            return;
        }
        Release();
        LoadedPath = path;
        int generation = ++_generation;
        _request = assets.LoadAsset<DataAsset>(path, loaded =>
        {
            if (generation != _generation) return;
            if (loaded.Length == 0 || loaded[0] is not DataAsset table)
            {
                _fonts = null;
                callback?.Invoke();
                return;
            }
            string[] names, paths, fallbacks;
            try
            {
                (names, paths, fallbacks) = LocalizationFonts.ReadDocument(table);
            }
            catch (System.Text.Json.JsonException e)
            {
                LogManager.Error("[FontManager] " + e.Message);
                _fonts = null;
                callback?.Invoke();
                return;
            }
            if (paths.Length == 0)
            {
                _fonts = new LocalizationFonts(names, []);
                callback?.Invoke();
                return;
            }
            _fontRequest = assets.LoadAsset<Font>([.. paths, .. fallbacks], fonts =>
            {
                if (generation != _generation) return;
                var list = new Font?[names.Length];
                for (int i = 0; i < list.Length; i++) list[i] = i < fonts.Length ? fonts[i] as Font : null;
                var backs = new List<Font>();
                for (int i = names.Length; i < fonts.Length; i++)
                    if (fonts[i] is Font f) backs.Add(f);
                if (backs.Count > 0)
                    foreach (Font? font in list)
                        if (font is not null) DefaultFonts.Wire(font, null, backs);
                _fonts = new LocalizationFonts(names, list);
                callback?.Invoke();
            });
        });
    }

    /// <summary>
    /// Gives <paramref name="text"/> the font named <paramref name="fontName"/>, the built-in font when
    /// the table lacks it. Nothing happens before a table is loaded or for "None".
    /// </summary>
    public void SetFont(Text? text, string? fontName)
    {
        if (text is null || string.IsNullOrEmpty(fontName) || _fonts is null || fontName == "None") return;
        Font? font = _fonts.GetFont(fontName) ?? BuiltinFont();
        if (font is null)
        {
            LogManager.Warning("[FontManager] no font " + fontName + " and no built-in " + BuiltinFontName);
            return;
        }
        text.font = font;
    }

    /// <summary>The engine's built-in font, a packaged resource the boot registers.</summary>
    public static Font? BuiltinFont() => Resources.Load<Font>(BuiltinFontName);

    public void OnRestartGame() => Release();

    private void Release()
    {
        _generation++;
        _request?.Unload();
        _request = null;
        _fontRequest?.Unload();
        _fontRequest = null;
        _fonts = null;
    }

    protected override void OnDestroy()
    {
        Release();
        EngineSlot<FontManager>.Clear(this);
    }
}
