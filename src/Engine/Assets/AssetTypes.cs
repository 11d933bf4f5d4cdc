/*
 * Maps the type tag stored with a bundle entry to a runtime type and the function that turns the
 * entry's bytes into an object. AssetBundle calls Find with an entry's tag, checks that the
 * runtime type fits the request, then runs the decoder and caches its result. The sprite, atlas
 * and material decoders parse JSON and go back through the bundle for the assets they name, so one
 * load can set off others. An exception thrown here is caught by AssetBundle.Decode, which logs it
 * and yields null for that entry.
 */
using System.Numerics;
using System.Text.Json;
using DiceHost.Engine.Core;
using DiceHost.Engine.Math;
using Object = DiceHost.Engine.Core.Object;

namespace DiceHost.Engine.Assets;

/// <summary>
/// The kinds of entries a bundle may hold, by tag. Built in: TextAsset, Texture2D, Sprite,
/// SpriteAtlas, Font, Material, AudioClip, Mesh, DataAsset, VideoClip, AssetBundleManifest. Other rooms register
/// further kinds with <see cref="Register"/> (templates and scenes: Serialization's TemplateAssetTypes).
/// </summary>
public static class AssetTypes
{
    /// <summary>
    /// Tags match by exact case. Reads and writes go through s_lock.
    /// </summary>
    private static readonly Dictionary<string, AssetTypeInfo> s_byTag = new(StringComparer.Ordinal);
    private static readonly object s_lock = new();

    /// <summary>
    /// The runtime runs this before the first use of the class, so a later Register call with a
    /// built-in tag replaces the built-in decoder.
    /// </summary>
    static AssetTypes()
    {
        Register(new AssetTypeInfo("TextAsset", typeof(TextAsset), c => new TextAsset(c.Bytes, c.Name)));
        Register(new AssetTypeInfo("Texture2D", typeof(Texture2D), c => Texture2D.FromImage(c.Bytes, c.Name)));
        Register(new AssetTypeInfo("Sprite", typeof(Sprite), DecodeSprite));
        Register(new AssetTypeInfo("SpriteAtlas", typeof(SpriteAtlas), DecodeAtlas));
        Register(new AssetTypeInfo("Font", typeof(Font), c => new Font(c.Bytes, c.Name)));
        Register(new AssetTypeInfo("Material", typeof(Material), DecodeMaterial));
        Register(new AssetTypeInfo("AudioClip", typeof(AudioClip), c => AudioClip.FromBytes(c.Bytes, c.Name)));
        Register(new AssetTypeInfo("Mesh", typeof(Mesh), c => Mesh.FromJson(c.Bytes, c.Name)));
        Register(new AssetTypeInfo("DataAsset", typeof(DataAsset), c => new DataAsset(c.Bytes, c.Name)));
        Register(new AssetTypeInfo("VideoClip", typeof(VideoClip), c => VideoClip.FromEntry(c.Bytes, c.Name)));
        Register(new AssetTypeInfo("AssetBundleManifest", typeof(AssetBundleManifest), c => AssetBundleManifest.Parse(c.Bytes)));
    }

    public static void Register(AssetTypeInfo info)
    {
        lock (s_lock) s_byTag[info.Tag] = info;
    }

    public static AssetTypeInfo? Find(string tag)
    {
        // The lock covers just the lookup. Decoding happens after it is released, so nested loads
        // do not hold it.
        lock (s_lock) return s_byTag.GetValueOrDefault(tag);
    }

    /// <summary>A sprite entry: {"texture": entry name, "rect": [x, y, w, h], "pivot", "border", "padding", "pixelsPerUnit"}.</summary>
    public static byte[] EncodeSprite(string textureEntry, Rect rect, Vector2 pivot, Vector4 border, float pixelsPerUnit = 100f) =>
        JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, object>
        {
            ["texture"] = textureEntry,
            ["rect"] = new[] { rect.x, rect.y, rect.width, rect.height },
            ["pivot"] = new[] { pivot.X, pivot.Y },
            ["border"] = new[] { border.X, border.Y, border.Z, border.W },
            ["pixelsPerUnit"] = pixelsPerUnit,
        });

    private static Sprite? DecodeSprite(AssetDecodeContext c)
    {
        using JsonDocument doc = JsonDocument.Parse(c.Bytes);
        JsonElement e = doc.RootElement;
        Texture2D? tex = c.Bundle.LoadAsset<Texture2D>(e.GetProperty("texture").GetString()!);
        // Without its texture the sprite is null, and the bundle caches that null, so later loads
        // do not retry.
        if (tex is null) return null;
        // Floats also returns null for a list of the wrong length, so a three-number rect falls
        // back to the whole texture instead of failing.
        float[] r = Floats(e, "rect", 4) ?? [0, 0, tex.width, tex.height];
        float[] p = Floats(e, "pivot", 2) ?? [0.5f, 0.5f];
        float[] b = Floats(e, "border", 4) ?? [0, 0, 0, 0];
        // EncodeSprite writes no padding, so its entries get zeros here.
        float[] pad = Floats(e, "padding", 4) ?? [0, 0, 0, 0];
        float ppu = e.TryGetProperty("pixelsPerUnit", out JsonElement u) ? u.GetSingle() : 100f;
        return Sprite.Create(tex, new Rect(r[0], r[1], r[2], r[3]), new Vector2(p[0], p[1]), ppu,
            new Vector4(b[0], b[1], b[2], b[3]), new Vector4(pad[0], pad[1], pad[2], pad[3]), c.Name);
    }

    /// <summary>
    /// Names that yield no sprite are left out, so the atlas can hold fewer sprites than its list;
    /// the others keep the list's order.
    /// </summary>
    private static SpriteAtlas DecodeAtlas(AssetDecodeContext c)
    {
        using JsonDocument doc = JsonDocument.Parse(c.Bytes);
        var sprites = new List<Sprite>();
        foreach (JsonElement s in doc.RootElement.GetProperty("sprites").EnumerateArray())
            if (c.Bundle.LoadAsset<Sprite>(s.GetString()!) is { } sprite) sprites.Add(sprite);
        return new SpriteAtlas(c.Name, sprites);
    }

    /// <summary>
    /// {"shader": name, "renderQueue": n, "properties": {name: number | "#RRGGBBAA" | [x,y,z,w] |
    /// {"texture": entry of this bundle} | {"asset": texture path in a loaded bundle}}}.
    /// </summary>
    private static Material DecodeMaterial(AssetDecodeContext c)
    {
        using JsonDocument doc = JsonDocument.Parse(c.Bytes);
        JsonElement e = doc.RootElement;
        var m = new Material(Shader.Find(e.TryGetProperty("shader", out JsonElement s) ? s.GetString() ?? "UI/Default" : "UI/Default")) { name = c.Name };
        if (e.TryGetProperty("renderQueue", out JsonElement q)) m.renderQueue = q.GetInt32();
        if (e.TryGetProperty("properties", out JsonElement props))
            foreach (JsonProperty p in props.EnumerateObject())
            {
                JsonElement v = p.Value;
                // A value that fits no case is skipped without an error, such as a three-number
                // array, a boolean or a string that is not a colour.
                switch (v.ValueKind)
                {
                    case JsonValueKind.Number: m.SetFloat(p.Name, v.GetSingle()); break;
                    case JsonValueKind.String when ColorUtilityParse(v.GetString()!, out Color col): m.SetColor(p.Name, col); break;
                    case JsonValueKind.Array when v.GetArrayLength() == 4:
                        m.SetVector(p.Name, new Vector4(v[0].GetSingle(), v[1].GetSingle(), v[2].GetSingle(), v[3].GetSingle()));
                        break;
                    // Tested before "asset", so an object holding both keys uses "texture".
                    case JsonValueKind.Object when v.TryGetProperty("texture", out JsonElement t):
                        m.SetTexture(p.Name, c.Bundle.LoadAsset<Texture2D>(t.GetString()!));
                        break;
                    case JsonValueKind.Object when v.TryGetProperty("asset", out JsonElement a):
                        // Searches the bundles loaded at this moment. The finished material is
                        // cached, so a texture bundle loaded afterwards does not fill in a missing
                        // one.
                        m.SetTexture(p.Name, AssetBundle.FindLoadedAssetByPath(a.GetString()!, typeof(Texture2D)) as Texture2D);
                        break;
                }
            }
        return m;
    }

    private static bool ColorUtilityParse(string s, out Color color)
    {
        color = Color.white;
        if (s.Length is not (7 or 9) || s[0] != '#' || !uint.TryParse(s.AsSpan(1), System.Globalization.NumberStyles.HexNumber, null, out uint v)) return false;
        // Six digits carry no alpha, so they move up a byte and get full alpha: "#FF8000" becomes
        // 0xFF8000FF, giving 255, 128, 0, 255.
        if (s.Length == 7) v = (v << 8) | 0xFF;
        color = new Color32((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    /// <summary>
    /// Null tells the caller to use its default; an element that is not a number throws instead.
    /// </summary>
    private static float[]? Floats(JsonElement e, string name, int count)
    {
        if (!e.TryGetProperty(name, out JsonElement a) || a.ValueKind != JsonValueKind.Array || a.GetArrayLength() != count) return null;
        var r = new float[count];
        for (int i = 0; i < count; i++) r[i] = a[i].GetSingle();
        return r;
    }
}
