using DiceHost.Engine.Loop;
namespace DiceHost.Engine.Assets;

/// <summary>A TrueType font by its file bytes; glyph atlases are built from it on demand by the text engine.</summary>
public sealed class Font : Core.Object
{
    public Font(byte[] ttf, string name)
    {
        ArgumentNullException.ThrowIfNull(ttf);
        if (ttf.Length < 12) throw new ArgumentException($"font '{name}' is not a TrueType file ({ttf.Length} bytes)", nameof(ttf));
        data = ttf;
        this.name = name;
    }

    public byte[] data { get; }

    /// <summary>Fonts tried in order for characters this font lacks.</summary>
    public List<Font> fallbackFonts { get; } = [];

    /// <summary>Raised (with this font) after a glyph atlas of this font was rebuilt, so labels regenerate.</summary>
    public static event Action<Font>? textureRebuilt
    {
        add => Listeners.rebuilt += value;
        remove => Listeners.rebuilt -= value;
    }

    public static void RaiseTextureRebuilt(Font font) => EngineLoop.CurrentOrNull?.FindService<RebuildListeners>()?.rebuilt?.Invoke(font);

    private static RebuildListeners Listeners => EngineLoop.Current.GetService<RebuildListeners>();

    // The current engine's listeners: each engine's labels hear about rebuilds made in its frames.
    private sealed class RebuildListeners
    {
        public Action<Font>? rebuilt;
    }
}
