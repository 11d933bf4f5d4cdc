using System.Text.Json;
using System.Text.Json.Nodes;
using DiceHost.Media;

namespace DiceHost.Fuzz.Targets;

/// <summary>Parsed JSON read through every JsonUtils reader, at the root and a few levels down; JsonUtils itself never throws.</summary>
public sealed class JsonUtilsTarget : EngineTarget
{
    public override string Name => "jsonutils";

    public override IEnumerable<byte[]> Seeds(FuzzContext context)
    {
        foreach (byte[] b in context.ContentFiles("templates", ".json")) yield return b;
        foreach (byte[] b in context.ContentFiles("Resources", ".json")) yield return b;
        yield return """{"ret":0,"a":1e400,"b":"12x","c":-9223372036854775809,"d":[true,"1",2.5],"e":{"f":"\ud800"},"a":2}"""u8.ToArray();
    }

    public override void Run(byte[] input)
    {
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(input, documentOptions: new JsonDocumentOptions { MaxDepth = 256 });
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            return; // not JSON: the parser's answer, before JsonUtils sees anything
        }
        Visit(root, 0);
    }

    private static void Visit(JsonNode? node, int depth)
    {
        JsonUtils.ToInt(node); JsonUtils.ToLong(node); JsonUtils.ToString(node); JsonUtils.ToBool(node);
        JsonUtils.ToDouble(node); JsonUtils.ToFloat(node); JsonUtils.GetRequestRet(node);
        JsonNode?[] items = JsonUtils.ToArray(node);
        if (depth > 4) return;
        List<string> keys = ["ret", "x"];
        try
        {
            // The node's own enumeration throws on a repeated or undecodable key: that is the parser's, not JsonUtils'.
            if (node is JsonObject o) keys.AddRange(o.Select(p => p.Key).Take(16));
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException) { }
        foreach (string k in keys)
        {
            JsonUtils.GetInt(node, k, 1); JsonUtils.GetLong(node, k, 1); JsonUtils.GetString(node, k, "d"); JsonUtils.GetBool(node, k, true);
            JsonUtils.GetDouble(node, k, 1); JsonUtils.GetFloat(node, k, 1); JsonUtils.GetArray(node, k);
            Visit(JsonUtils.GetJson(node, k), depth + 1);
        }
        foreach (JsonNode? item in items.Take(16)) Visit(item, depth + 1);
    }
}
