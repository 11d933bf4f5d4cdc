using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using DiceHost.Log;

namespace DiceHost.Media;

/// <summary>
/// Typed reads from parsed JSON that never throw: a missing value gives the kind's default, a
/// value that does not convert is logged and gives the default too.
/// </summary>
public static class JsonUtils
{
    /// <summary>The result code of a reply that carries none.</summary>
    public const int NoRequestRet = int.MinValue;

    public static int ToInt(JsonNode? json)
    {
        if (json is null) return 0;
        if (IsNumber(json) && json.AsValue().TryGetValue(out int value)) return value;
        string? text = Text(json);
        if (text is null) return 0;
        if (text.Length == 0)
        {
            LogManager.Error("Parse int fail. Json is empty.");
            return 0;
        }
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int parsed)) return parsed;
        LogManager.Error("Parse int fail.:" + text);
        return 0;
    }

    public static long ToLong(JsonNode? json)
    {
        if (json is null) return 0;
        if (IsNumber(json) && json.AsValue().TryGetValue(out long value)) return value;
        string? text = Text(json);
        if (text is null) return 0;
        if (text.Length == 0)
        {
            LogManager.Error("Parse long fail. Json is empty.");
            return 0;
        }
        if (long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long parsed)) return parsed;
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double d)
            && double.IsFinite(d) && d >= long.MinValue && d < 9.2233720368547758E18)
            return (long)d;
        LogManager.Error("Parse long fail.: " + text);
        return 0;
    }

    public static string ToString(JsonNode? json) => json is null ? "" : Text(json) ?? "";

    public static bool ToBool(JsonNode? json)
    {
        if (json is null) return false;
        if (json is JsonValue v && v.GetValueKind() is JsonValueKind.True or JsonValueKind.False) return v.GetValue<bool>();
        return Text(json)?.ToLowerInvariant() == "true";
    }

    public static double ToDouble(JsonNode? json)
    {
        if (json is null) return 0;
        if (IsNumber(json) && json.AsValue().TryGetValue(out double value)) return value;
        string? text = Text(json);
        if (text is null) return 0;
        if (text.Length == 0)
        {
            LogManager.Error("Parse double fail. Json is empty.");
            return 0;
        }
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double parsed)) return parsed;
        LogManager.Error("Double parse fail.: " + text);
        return 0;
    }

    public static float ToFloat(JsonNode? json) => (float)ToDouble(json);

    public static JsonNode?[] ToArray(JsonNode? json)
    {
        if (json is null) return [];
        if (json is JsonArray array) return array.ToArray();
        LogManager.Warning("This json is not a array.");
        return [];
    }

    public static int GetInt(JsonNode? json, string key, int defaultValue) =>
        TryGet(json, key, out JsonNode? v) ? ToInt(v) : defaultValue;

    public static long GetLong(JsonNode? json, string key, long defaultValue) =>
        TryGet(json, key, out JsonNode? v) ? ToLong(v) : defaultValue;

    public static string GetString(JsonNode? json, string key, string defaultValue) =>
        TryGet(json, key, out JsonNode? v) ? ToString(v) : defaultValue;

    public static bool GetBool(JsonNode? json, string key, bool defaultValue) =>
        TryGet(json, key, out JsonNode? v) ? ToBool(v) : defaultValue;

    public static double GetDouble(JsonNode? json, string key, double defaultValue) =>
        TryGet(json, key, out JsonNode? v) ? ToDouble(v) : defaultValue;

    public static float GetFloat(JsonNode? json, string key, float defaultValue) =>
        TryGet(json, key, out JsonNode? v) ? ToFloat(v) : defaultValue;

    public static JsonNode?[] GetArray(JsonNode? json, string key) =>
        TryGet(json, key, out JsonNode? v) ? ToArray(v) : [];

    public static JsonNode? GetJson(JsonNode? json, string key) =>
        TryGet(json, key, out JsonNode? v) ? v : null;

    /// <summary>The reply's "ret" code, or <see cref="NoRequestRet"/> when it has none.</summary>
    public static int GetRequestRet(JsonNode? json) => GetInt(json, "ret", NoRequestRet);

    private static bool TryGet(JsonNode? json, string key, out JsonNode? value)
    {
        value = null;
        if (json is not JsonObject obj) return false;
        try
        {
            // A key holding JSON null counts as absent.
            return obj.TryGetPropertyValue(key, out value) && value is not null;
        }
        catch (ArgumentException)
        {
            // A repeated key: the object cannot be indexed, so the last occurrence is found in its text.
            value = LastOccurrence(obj, key);
            return value is not null;
        }
        catch (InvalidOperationException e)
        {
            // A key that is not valid UTF-8: the object cannot be indexed at all.
            LogManager.Error("Json object unreadable: " + e.Message);
            return false;
        }
    }

    private static JsonNode? LastOccurrence(JsonObject obj, string key)
    {
        try
        {
            using JsonDocument doc = JsonDocument.Parse(obj.ToJsonString());
            JsonNode? found = null;
            foreach (JsonProperty p in doc.RootElement.EnumerateObject())
                if (p.NameEquals(key)) found = p.Value.ValueKind == JsonValueKind.Null ? null : JsonNode.Parse(p.Value.GetRawText());
            return found;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            LogManager.Error("Json read fail.: " + e.Message);
            return null;
        }
    }

    private static bool IsNumber(JsonNode json) => json is JsonValue v && v.GetValueKind() == JsonValueKind.Number;

    /// <summary>
    /// A string value's own text; any other value's JSON text; null (logged) for what has no text:
    /// a string of a lone surrogate or invalid UTF-8, or an object that cannot be written.
    /// NaN and the infinities, which JSON cannot write, give their names.
    /// </summary>
    private static string? Text(JsonNode json)
    {
        try
        {
            if (json is JsonValue v)
            {
                if (v.GetValueKind() == JsonValueKind.String) return v.GetValue<string>();
                if (v.TryGetValue(out double d) && !double.IsFinite(d)) return d.ToString(CultureInfo.InvariantCulture);
                if (v.TryGetValue(out float f) && !float.IsFinite(f)) return f.ToString(CultureInfo.InvariantCulture);
            }
            return json.ToJsonString();
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or JsonException or FormatException)
        {
            LogManager.Error("Json read fail.: " + e.Message);
            return null;
        }
    }
}
