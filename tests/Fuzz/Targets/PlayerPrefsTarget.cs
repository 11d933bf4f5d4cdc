using System.Text.Json;
using System.Text.Json.Nodes;
using DiceHost.Engine.Platform;

namespace DiceHost.Fuzz.Targets;

/// <summary>
/// A PlayerPrefs file on disk loaded as a restarted app would; every key it names is read, the
/// store saved and read again, and the values must survive the round trip.
/// </summary>
public sealed class PlayerPrefsTarget : EngineTarget
{
    public override string Name => "prefs";

    public override IEnumerable<byte[]> Seeds(FuzzContext context)
    {
        yield return """{"volume":{"t":"f","v":0.75},"level":{"t":"i","v":12},"name":{"t":"s","v":"Ann"}}"""u8.ToArray();
        yield return """{"nan":{"t":"f","v":"NaN"},"inf":{"t":"f","v":"-Infinity"},"big":{"t":"i","v":2147483647}}"""u8.ToArray();
        yield return """{"s":{"t":"s","v":"\u00e9\u0000\ud83d\ude00|"},"x":{"t":"q"},"y":[1,2]}"""u8.ToArray();
        // The settings the demo stores, as the game writes them.
        foreach (byte[] b in context.ContentFiles("Resources", ".json")) yield return b;
    }

    private string PrefsPath => Path.Combine(DataDir, PlayerPrefs.FileName);

    public override void Run(byte[] input)
    {
        File.WriteAllBytes(PrefsPath, input);
        PlayerPrefs.Reload();
        List<string> keys = Keys(input);
        var before = keys.Select(k => (k, PlayerPrefs.HasKey(k), PlayerPrefs.GetInt(k, -7), PlayerPrefs.GetFloat(k, -7f), PlayerPrefs.GetString(k, "-7"))).ToList();
        PlayerPrefs.SetInt("fuzz.touch", input.Length);
        PlayerPrefs.Save();
        PlayerPrefs.Reload();
        foreach (var (k, has, i, f, s) in before)
        {
            if (k == "fuzz.touch") continue;
            var after = (PlayerPrefs.HasKey(k), PlayerPrefs.GetInt(k, -7), PlayerPrefs.GetFloat(k, -7f), PlayerPrefs.GetString(k, "-7"));
            if (after.Item1 != has || after.Item2 != i || !after.Item3.Equals(f) || after.Item4 != s)
                throw new FuzzCheckException($"key \"{k}\" read ({has}, {i}, {f}, \"{s}\") before a save and {after} after it");
        }
    }

    private static List<string> Keys(byte[] input)
    {
        try
        {
            return JsonNode.Parse(input) is JsonObject o ? o.Select(p => p.Key).Take(64).ToList() : [];
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            return [];
        }
    }
}
