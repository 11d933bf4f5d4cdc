/*
 * Checks how JsonUtils reads loosely typed JSON: numbers held as strings, absent keys, wrong types
 * and text that cannot be decoded. The theories share one constant document, which Node() parses
 * again on each call, so no test sees nodes another test has touched. Two outcomes are kept apart
 * throughout: an absent or null value gives the caller's default, while a value that is present
 * but cannot be converted gives the type's zero value. Defaults are therefore chosen to differ
 * from zero wherever a theory has to tell the two apart. The two tests that inspect log output
 * create a BootTestHost first and read its Logs.
 */
using System.Text.Json.Nodes;
using DiceHost.Engine.Core;
using DiceHost.Host.Tests.Boot;
using DiceHost.Media;

namespace DiceHost.Host.Tests.Media;

public sealed class JsonUtilsTests
{
    /// <summary>
    /// Pairs native values with their string forms ("i" and "s", "f" and "fs", "t" and "ts"), so a
    /// reader can be checked on both. "big" fits a long but not an int, and "huge" fits neither.
    /// </summary>
    private const string Doc = """
        {"i": 42, "neg": -7, "s": "12", "big": 9876543210, "f": 2.75, "fs": "2.5e3", "t": true, "ts": "TRUE",
         "bad": "abc", "empty": "", "nul": null, "arr": [1, "two", {"x": 3}], "obj": {"ret": 0}, "huge": 1e300}
        """;

    private static JsonNode Node() => JsonNode.Parse(Doc)!;

    /// <summary>
    /// The default is -1, so a 0 means the key was found but its value was no usable int.
    /// 9876543210 is above int.MaxValue and gives 0, as do the fraction 2.75 and the text "abc".
    /// JSON null counts as missing and gives -1.
    /// </summary>
    [Theory]
    [InlineData("i", 42)]
    [InlineData("neg", -7)]
    [InlineData("s", 12)]
    [InlineData("big", 0)]
    [InlineData("f", 0)]
    [InlineData("bad", 0)]
    [InlineData("empty", 0)]
    [InlineData("missing", -1)]
    [InlineData("nul", -1)]
    public void Ints(string key, int expected) => Assert.Equal(expected, JsonUtils.GetInt(Node(), key, -1));

    /// <summary>
    /// Unlike the int reader, this one drops a fraction: 2.75 gives 2. Text with an exponent is
    /// accepted too, so "2.5e3" gives 2500. 1e300 is beyond the range of a long and gives 0, not
    /// the default 5.
    /// </summary>
    [Theory]
    [InlineData("big", 9876543210L)]
    [InlineData("s", 12L)]
    [InlineData("f", 2L)]
    [InlineData("fs", 2500L)]
    [InlineData("huge", 0L)]
    [InlineData("bad", 0L)]
    [InlineData("missing", 5L)]
    public void Longs(string key, long expected) => Assert.Equal(expected, JsonUtils.GetLong(Node(), key, 5));

    [Theory]
    [InlineData("f", 2.75)]
    [InlineData("i", 42.0)]
    [InlineData("fs", 2500.0)]
    [InlineData("bad", 0.0)]
    [InlineData("missing", 0.5)]
    public void Doubles_and_floats(string key, double expected)
    {
        // One set of rows serves both readers because 2.75, 42, 2500, 0 and 0.5 are exact in a
        // float. A value such as 0.1 would not be, and would rest on how the float reader rounds.
        Assert.Equal(expected, JsonUtils.GetDouble(Node(), key, 0.5));
        Assert.Equal((float)expected, JsonUtils.GetFloat(Node(), key, 0.5f));
    }

    /// <summary>
    /// The default is true, so the false for "12" proves that text which is no boolean converts to
    /// false instead of falling back. "TRUE" shows that case is ignored.
    /// </summary>
    [Theory]
    [InlineData("t", true)]
    [InlineData("ts", true)]
    [InlineData("s", false)]
    [InlineData("missing", true)]
    public void Bools(string key, bool expected) => Assert.Equal(expected, JsonUtils.GetBool(Node(), key, true));

    /// <summary>
    /// Values that are not strings come back as their JSON text: 42 as "42", true in lower case,
    /// and an object in compact form, without the space the source document has after the colon.
    /// </summary>
    [Theory]
    [InlineData("s", "12")]
    [InlineData("i", "42")]
    [InlineData("t", "true")]
    [InlineData("obj", "{\"ret\":0}")]
    [InlineData("missing", "dflt")]
    public void Strings(string key, string expected) => Assert.Equal(expected, JsonUtils.GetString(Node(), key, "dflt"));

    [Fact]
    public void Failed_conversions_are_logged_with_their_text()
    {
        // Must exist before the calls below, since their messages are read back from its Logs.
        using var t = new BootTestHost();
        JsonNode doc = Node();
        JsonUtils.GetInt(doc, "bad", 0);
        JsonUtils.GetInt(doc, "empty", 0);
        JsonUtils.GetLong(doc, "bad", 0);
        JsonUtils.GetLong(doc, "empty", 0);
        JsonUtils.GetDouble(doc, "bad", 0);
        JsonUtils.GetDouble(doc, "empty", 0);
        JsonUtils.ToArray(doc["obj"]);
        // Cuts whatever precedes the first '[' of a message, so only the level tag and the text
        // are compared. IndexOf returns -1 when there is no bracket, and the slice would then
        // throw.
        string[] texts = t.Logs.Select(l => l.text[(l.text.IndexOf('[', StringComparison.Ordinal))..]).ToArray();
        // Order and punctuation both count here: the int message has no space after its colon,
        // while the long and double ones do. Text that will not parse is quoted, and an empty
        // string gets a message of its own. A non-array passed to ToArray is only a warning.
        Assert.Equal(
        [
            "[Error]Parse int fail.:abc", "[Error]Parse int fail. Json is empty.", "[Error]Parse long fail.: abc",
            "[Error]Parse long fail. Json is empty.", "[Error]Double parse fail.: abc", "[Error]Parse double fail. Json is empty.",
            "[Warning]This json is not a array.",
        ], texts);
    }

    [Fact]
    public void Arrays_objects_and_missing_values()
    {
        using var t = new BootTestHost();
        JsonNode doc = Node();
        JsonNode?[] arr = JsonUtils.GetArray(doc, "arr");
        Assert.Equal(3, arr.Length);
        Assert.Equal("two", JsonUtils.ToString(arr[1]));
        Assert.Equal(3, JsonUtils.GetInt(arr[2], "x", 0));
        Assert.Empty(JsonUtils.GetArray(doc, "missing"));
        Assert.Empty(JsonUtils.ToArray(null));
        // GetJson hands back the node inside the document, not a copy, so a change made through
        // the result changes the document as well.
        Assert.Same(doc["obj"], JsonUtils.GetJson(doc, "obj"));
        Assert.Null(JsonUtils.GetJson(doc, "missing"));
        // Looking up a key on a number, or on an array as in the next line, is treated like a
        // missing key: null from GetJson, the default from GetInt.
        Assert.Null(JsonUtils.GetJson(arr[0], "x"));
        Assert.Equal(7, JsonUtils.GetInt(JsonNode.Parse("[1]"), "x", 7));
        Assert.Equal(0, JsonUtils.ToInt(null));
        Assert.Equal("", JsonUtils.ToString(null));
        Assert.False(JsonUtils.ToBool(null));
        // Absent values are a normal case and must not log an error. Only the Error type is
        // checked, so a warning would not fail this.
        Assert.DoesNotContain(t.Logs, l => l.type == LogType.Error);
    }

    /// <summary>
    /// int.MinValue marks a reply without a "ret" value, whether the key is absent or the root is
    /// no object, which keeps it distinct from a real code of 0. A code sent as text is converted,
    /// so "-3" gives -3.
    /// </summary>
    [Theory]
    [InlineData("{\"ret\": 0}", 0)]
    [InlineData("{\"ret\": \"-3\"}", -3)]
    [InlineData("{\"code\": 1}", int.MinValue)]
    [InlineData("[]", int.MinValue)]
    public void Request_result_codes(string json, int expected) =>
        Assert.Equal(expected, JsonUtils.GetRequestRet(JsonNode.Parse(json)));

    // Input that System.Text.Json refuses only when it is read: each read gives a value or the
    // default, never an exception.
    public static TheoryData<string, Func<JsonNode>, Func<JsonNode, object>, object> Unreadable() => new()
    {
        { "repeated key, last wins", () => JsonNode.Parse("""{"a":1,"a":2}""")!, n => JsonUtils.GetInt(n, "a", -1), 2 },
        { "repeated key, string", () => JsonNode.Parse("""{"a":"x","b":0,"a":"y"}""")!, n => JsonUtils.GetString(n, "a", "-"), "y" },
        { "repeated key, null last", () => JsonNode.Parse("""{"a":1,"a":null}""")!, n => JsonUtils.GetInt(n, "a", -1), -1 },
        { "repeated key, other key", () => JsonNode.Parse("""{"a":1,"a":2,"b":true}""")!, n => JsonUtils.GetBool(n, "b", false), true },
        { "repeated key, missing key", () => JsonNode.Parse("""{"a":1,"a":2}""")!, n => JsonUtils.GetLong(n, "z", 7), 7L },
        { "lone surrogate", () => JsonNode.Parse("""{"s":"\ud800"}""")!, n => JsonUtils.GetString(n, "s", "-"), "" },
        { "lone surrogate as int", () => JsonNode.Parse("""{"s":"\udc00x"}""")!, n => JsonUtils.GetInt(n, "s", -1), 0 },
        { "lone surrogate as bool", () => JsonNode.Parse("""{"s":"\ud800"}""")!, n => JsonUtils.GetBool(n, "s", true), false },
        { "invalid UTF-8", () => JsonNode.Parse("{\"s\":\""u8.ToArray().Concat(new byte[] { 0xff, 0xfe }).Concat("\"}"u8.ToArray()).ToArray())!,
            n => JsonUtils.GetString(n, "s", "-"), "" },
        { "invalid UTF-8 as double", () => JsonNode.Parse("{\"s\":\""u8.ToArray().Concat(new byte[] { 0xc3 }).Concat("\"}"u8.ToArray()).ToArray())!,
            n => JsonUtils.GetDouble(n, "s", -1), 0.0 },
        { "invalid UTF-8 in a key", () => JsonNode.Parse("{\"k"u8.ToArray().Concat(new byte[] { 0x87 }).Concat("\":1,\"ret\":2}"u8.ToArray()).ToArray())!,
            n => JsonUtils.GetInt(n, "ret", -1), -1 },
        { "NaN as string", () => new JsonObject { ["n"] = double.NaN }, n => JsonUtils.GetString(n, "n", "-"), "NaN" },
        { "NaN as int", () => new JsonObject { ["n"] = double.NaN }, n => JsonUtils.GetInt(n, "n", -1), 0 },
        { "infinity as long", () => new JsonObject { ["n"] = double.PositiveInfinity }, n => JsonUtils.GetLong(n, "n", -1), 0L },
        { "float NaN as string", () => new JsonObject { ["n"] = float.NaN }, n => JsonUtils.GetString(n, "n", "-"), "NaN" },
        { "NaN as double", () => new JsonObject { ["n"] = double.NegativeInfinity }, n => JsonUtils.GetDouble(n, "n", 0), double.NegativeInfinity },
        { "object holding NaN as string", () => new JsonObject { ["o"] = new JsonObject { ["n"] = double.NaN } }, n => JsonUtils.GetString(n, "o", "-"), "" },
        { "object holding NaN as bool", () => new JsonObject { ["o"] = new JsonArray(double.NaN) }, n => JsonUtils.GetBool(n, "o", true), false },
    };

    /// <summary>
    /// The rows carry functions instead of finished nodes, so both parsing and reading run inside
    /// the test body, and an exception from either fails that one case.
    /// </summary>
    [Theory]
    [MemberData(nameof(Unreadable))]
    public void Unreadable_input_gives_a_value_and_never_throws(string name, Func<JsonNode> make, Func<JsonNode, object> read, object expected)
    {
        // The name only labels the row; it has no part in the result.
        Assert.NotNull(name);
        // Results are boxed, so a row must state its expected value in the reader's own return
        // type, such as 7L for GetLong.
        Assert.Equal(expected, read(make()));
    }
}
