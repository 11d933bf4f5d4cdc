using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace DiceHost.Engine.Platform;

/// <summary>
/// The persistent key-value store (int, float, string) kept in the writable data folder as
/// "PlayerPrefs.json". Saves are atomic: a temporary file is written, then renamed over the old one.
/// Thread-safe.
/// </summary>
public static class PlayerPrefs
{
    public const string FileName = "PlayerPrefs.json";
    private static readonly object s_lock = new();
    private static readonly Dictionary<string, Entry> s_values = new(StringComparer.Ordinal);
    private static string? s_path;
    private static bool s_dirty;

    private readonly record struct Entry(char Kind, int I, float F, string? S);

    public static bool IsDirty
    {
        get { lock (s_lock) return s_dirty; }
    }

    internal static void Configure(string dataFolder)
    {
        lock (s_lock)
        {
            s_values.Clear();
            s_dirty = false;
            s_path = Path.Combine(dataFolder, FileName);
            Load();
        }
    }

    private static void Load()
    {
        if (s_path is null || !File.Exists(s_path)) return;
        try
        {
            JsonNode? root = JsonNode.Parse(File.ReadAllText(s_path));
            if (root is not JsonObject obj) return;
            foreach ((string key, JsonNode? node) in obj)
            {
                if (node is not JsonObject e) continue;
                string kind = (string?)e["t"] ?? "";
                switch (kind)
                {
                    case "i": s_values[key] = new Entry('i', (int?)e["v"] ?? 0, 0, null); break;
                    case "f": s_values[key] = new Entry('f', 0, (float?)e["v"] ?? 0, null); break;
                    case "s": s_values[key] = new Entry('s', 0, 0, (string?)e["v"] ?? ""); break;
                }
            }
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidOperationException or FormatException)
        {
            // A damaged store must not stop the game; keep the file aside for inspection and start empty.
            Console.Error.WriteLine("PlayerPrefs: unreadable store, starting empty: " + e.Message);
            try { File.Copy(s_path, s_path + ".bad", overwrite: true); } catch (IOException) { }
        }
    }

    public static void SetInt(string key, int value) => Set(key, new Entry('i', value, 0, null));
    public static void SetFloat(string key, float value) => Set(key, new Entry('f', 0, value, null));
    public static void SetString(string key, string? value) => Set(key, new Entry('s', 0, 0, value ?? ""));

    private static void Set(string key, Entry e)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (s_lock)
        {
            if (s_values.TryGetValue(key, out Entry old) && old == e) return;
            s_values[key] = e;
            s_dirty = true;
        }
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (s_lock)
            return s_values.TryGetValue(key, out Entry e) && e.Kind == 'i' ? e.I : defaultValue;
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        lock (s_lock)
            return s_values.TryGetValue(key, out Entry e) && e.Kind == 'f' ? e.F : defaultValue;
    }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (s_lock)
            return s_values.TryGetValue(key, out Entry e) && e.Kind == 's' ? e.S ?? "" : defaultValue;
    }

    public static bool HasKey(string key)
    {
        lock (s_lock) return s_values.ContainsKey(key);
    }

    public static void DeleteKey(string key)
    {
        lock (s_lock)
            if (s_values.Remove(key)) s_dirty = true;
    }

    public static void DeleteAll()
    {
        lock (s_lock)
        {
            s_values.Clear();
            s_dirty = true;
        }
    }

    /// <summary>Writes the store to disk atomically (temporary file, then rename).</summary>
    public static void Save()
    {
        string json;
        string? path;
        lock (s_lock)
        {
            if (!s_dirty || s_path is null) return;
            var root = new JsonObject();
            foreach ((string key, Entry e) in s_values.OrderBy(k => k.Key, StringComparer.Ordinal))
            {
                root[key] = e.Kind switch
                {
                    'i' => new JsonObject { ["t"] = "i", ["v"] = e.I },
                    'f' => new JsonObject { ["t"] = "f", ["v"] = e.F },
                    _ => new JsonObject { ["t"] = "s", ["v"] = e.S },
                };
            }
            json = root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
            path = s_path;
            s_dirty = false;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            string tmp = path + ".tmp";
            File.WriteAllText(tmp, json);
            File.Move(tmp, path, overwrite: true);
        }
    }

    internal static string Describe(string key)
    {
        lock (s_lock)
            return s_values.TryGetValue(key, out Entry e)
                ? e.Kind switch { 'i' => e.I.ToString(CultureInfo.InvariantCulture), 'f' => e.F.ToString(CultureInfo.InvariantCulture), _ => e.S ?? "" }
                : "";
    }
}
