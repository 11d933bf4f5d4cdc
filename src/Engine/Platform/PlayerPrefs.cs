using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using DiceHost.Engine.Core;
using DiceHost.Engine.Loop;

namespace DiceHost.Engine.Platform;

/// <summary>
/// The persistent key-value store (int, float, string) kept in the writable data folder as
/// "PlayerPrefs.json". Saves are atomic: a temporary file is written, then renamed over the old one.
/// Thread-safe.
/// </summary>
public static class PlayerPrefs
{
    public const string FileName = "PlayerPrefs.json";

    // One store per engine, over that engine's data folder: loaded on first use, saved a second
    // after a change (at the end of a frame), when the app pauses or quits, and with the engine.
    private sealed class Store : IDisposable
    {
        public readonly object gate = new();
        public readonly Dictionary<string, Entry> values = new(StringComparer.Ordinal);
        public readonly string path;
        public readonly IClock clock;
        public bool dirty;
        public double lastSave;

        public Store(EngineLoop engine)
        {
            clock = engine.Clock;
            path = Path.Combine(Application.StateOf(engine).persistentDataPath, FileName);
            Load(this);
            engine.FrameEnded += AutoSave;
            engine.PauseChanged += paused => { if (paused) SaveLogged(this); };
            engine.Quitted += () => SaveLogged(this);
        }

        private void AutoSave()
        {
            if (!dirty || clock.Now - lastSave < 1.0) return;
            lastSave = clock.Now;
            SaveLogged(this);
        }

        public void Dispose() => SaveLogged(this);
    }

    // The saves the engine makes on its own (end of frame, pause, quit) run inside the frame: a
    // failing disk must not end it. The store stays dirty, so the next save tries again.
    private static void SaveLogged(Store st)
    {
        try
        {
            Save(st);
        }
        catch (Exception e)
        {
            Debug.LogError("PlayerPrefs: saving " + st.path + " failed: " + e.GetType().Name + ": " + e.Message);
        }
    }

    private static Store S => EngineLoop.Current.GetService(static e => new Store(e));

    private readonly record struct Entry(char Kind, int I, float F, string? S);

    public static bool IsDirty
    {
        get
        {
            Store st = S;
            lock (st.gate) return st.dirty;
        }
    }

    /// <summary>Drops unsaved changes and reads the store from disk again (as a restarted app would).</summary>
    internal static void Reload()
    {
        Store st = S;
        lock (st.gate)
        {
            st.values.Clear();
            st.dirty = false;
            Load(st);
        }
    }

    private static void Load(Store st)
    {
        string path = st.path;
        Dictionary<string, Entry> values = st.values;
        if (!File.Exists(path)) return;
        try
        {
            // Read as a document: a key written twice (a hand-edited or damaged file) takes its last
            // value instead of failing the whole store.
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return;
            foreach (JsonProperty p in doc.RootElement.EnumerateObject())
            {
                JsonElement e = p.Value;
                if (e.ValueKind != JsonValueKind.Object) continue;
                string kind = e.TryGetProperty("t", out JsonElement t) && t.ValueKind == JsonValueKind.String ? t.GetString() ?? "" : "";
                JsonElement v = e.TryGetProperty("v", out JsonElement found) ? found : default;
                switch (kind)
                {
                    case "i": values[p.Name] = new Entry('i', v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) ? i : 0, 0, null); break;
                    case "f": values[p.Name] = new Entry('f', 0, ReadFloat(v), null); break;
                    case "s": values[p.Name] = new Entry('s', 0, 0, v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : ""); break;
                }
            }
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidOperationException or FormatException)
        {
            // A damaged store must not stop the game; keep the file aside for inspection and start empty.
            Console.Error.WriteLine("PlayerPrefs: unreadable store, starting empty: " + e.Message);
            try { File.Copy(path, path + ".bad", overwrite: true); } catch (IOException) { }
        }
    }

    public static void SetInt(string key, int value) => Set(key, new Entry('i', value, 0, null));
    public static void SetFloat(string key, float value) => Set(key, new Entry('f', 0, value, null));
    public static void SetString(string key, string? value) => Set(key, new Entry('s', 0, 0, value ?? ""));

    private static void Set(string key, Entry e)
    {
        ArgumentNullException.ThrowIfNull(key);
        Store st = S;
        lock (st.gate)
        {
            if (st.values.TryGetValue(key, out Entry old) && old == e) return;
            st.values[key] = e;
            st.dirty = true;
        }
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        Store st = S;
        lock (st.gate)
            return st.values.TryGetValue(key, out Entry e) && e.Kind == 'i' ? e.I : defaultValue;
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        Store st = S;
        lock (st.gate)
            return st.values.TryGetValue(key, out Entry e) && e.Kind == 'f' ? e.F : defaultValue;
    }

    public static string GetString(string key, string defaultValue = "")
    {
        Store st = S;
        lock (st.gate)
            return st.values.TryGetValue(key, out Entry e) && e.Kind == 's' ? e.S ?? "" : defaultValue;
    }

    public static bool HasKey(string key)
    {
        Store st = S;
        lock (st.gate) return st.values.ContainsKey(key);
    }

    public static void DeleteKey(string key)
    {
        Store st = S;
        lock (st.gate)
            if (st.values.Remove(key)) st.dirty = true;
    }

    public static void DeleteAll()
    {
        Store st = S;
        lock (st.gate)
        {
            st.values.Clear();
            st.dirty = true;
        }
    }

    /// <summary>Writes the store to disk atomically (temporary file, then rename).</summary>
    public static void Save() => Save(S);

    private static void Save(Store st)
    {
        string json;
        string path;
        lock (st.gate)
        {
            if (!st.dirty) return;
            var root = new JsonObject();
            foreach ((string key, Entry e) in st.values.OrderBy(k => k.Key, StringComparer.Ordinal))
            {
                root[key] = e.Kind switch
                {
                    'i' => new JsonObject { ["t"] = "i", ["v"] = e.I },
                    'f' => new JsonObject { ["t"] = "f", ["v"] = WriteFloat(e.F) },
                    _ => new JsonObject { ["t"] = "s", ["v"] = e.S },
                };
            }
            json = root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
            path = st.path;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            string tmp = path + ".tmp";
            File.WriteAllText(tmp, json);
            File.Move(tmp, path, overwrite: true);
            st.dirty = false;
        }
    }

    // JSON has no NaN or infinities: those are stored as the strings "NaN", "Infinity" and
    // "-Infinity"; finite values stay plain numbers, so older files read as before.
    private static JsonNode WriteFloat(float f) => float.IsFinite(f)
        ? JsonValue.Create(f)
        : JsonValue.Create(float.IsNaN(f) ? "NaN" : f > 0 ? "Infinity" : "-Infinity");

    private static float ReadFloat(JsonElement v)
    {
        switch (v.ValueKind)
        {
            case JsonValueKind.Number:
                if (v.TryGetSingle(out float f) && float.IsFinite(f)) return f;
                return v.TryGetDouble(out double d) ? (float)d : 0;
            case JsonValueKind.String:
                string? text = v.GetString();
                return text switch
                {
                    "NaN" => float.NaN,
                    "Infinity" => float.PositiveInfinity,
                    "-Infinity" => float.NegativeInfinity,
                    _ => float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float p) ? p : 0,
                };
            default:
                return 0;
        }
    }

    internal static string Describe(string key)
    {
        Store st = S;
        lock (st.gate)
            return st.values.TryGetValue(key, out Entry e)
                ? e.Kind switch { 'i' => e.I.ToString(CultureInfo.InvariantCulture), 'f' => e.F.ToString(CultureInfo.InvariantCulture), _ => e.S ?? "" }
                : "";
    }
}
