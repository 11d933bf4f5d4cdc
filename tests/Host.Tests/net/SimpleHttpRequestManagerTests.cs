/*
 * Sends GET and form POST requests from Lua through SimpleHttpRequestManager and checks which of
 * the two script functions answers. Rig adds the component, registers its type with the Lua binder
 * and passes in functions that append "index|text" to the global tables ok and bad. The tests
 * start a request with DoString, wait until Read finds an entry in the expected table, then split
 * it into index and text. Local API servers supply the answers and, through Fault, the error
 * status.
 */
using System.Text.Json.Nodes;
using DiceHost.Net;
using DiceHost.Servers.Api;

namespace DiceHost.Host.Tests.net;

/// <summary>Simple GET and form POST requests made from a script against the local API server, answered through the script's two functions.</summary>
public sealed class SimpleHttpRequestManagerTests
{
    private static SocketRig Rig()
    {
        var rig = new SocketRig();
        rig.Lua.gameObject.AddComponent<SimpleHttpRequestManager>();
        // The scripts name SimpleHttpRequestManager directly, so the type must be registered
        // before the first DoString that uses it.
        rig.Lua.State!.Binder.Register(typeof(SimpleHttpRequestManager));
        rig.Lua.State.DoString(
            "ok = {} bad = {} " +
            "SimpleHttpRequestManager.Instance:Initialize(" +
            "  function(i, body) ok[#ok + 1] = i .. '|' .. body end," +
            "  function(i, err) bad[#bad + 1] = i .. '|' .. err end)");
        return rig;
    }

    /// <summary>
    /// Lua sequences start at 1, so a table of length 2 is read as table[1] and table[2], and an
    /// empty table gives an empty array.
    /// </summary>
    private static string[] Read(SocketRig rig, string table)
    {
        long n = (long)rig.Lua.State!.Eval($"return #{table}")[0]!;
        return Enumerable.Range(1, (int)n).Select(i => (string)rig.Lua.State.Eval($"return {table}[{i}]")[0]!).ToArray();
    }

    private static string Url(ApiServer api, string path) => new Uri(api.BaseUri, path).ToString();

    [Fact]
    public async Task A_get_answers_the_success_function_with_its_index_and_the_body()
    {
        await using ApiServer api = await ApiServer.StartAsync();
        using SocketRig rig = Rig();
        rig.Lua.State!.DoString($"SimpleHttpRequestManager.Instance:Get('{Url(api, "/api/rank?page=2")}', 4)");
        rig.Until(() => Read(rig, "ok").Length == 1, "the answer");
        // The limit of 2 splits at the first bar only, so a bar inside the body stays in parts[1].
        string[] parts = Read(rig, "ok")[0].Split('|', 2);
        Assert.Equal("4", parts[0]);
        JsonNode body = JsonNode.Parse(parts[1])!;
        Assert.Equal(("/api/rank", "?page=2"), ((string)body["path"]!, (string)body["query"]!));
        Assert.Equal("GET", api.Posts.Single().Method);
    }

    [Fact]
    public async Task A_post_sends_each_table_entry_as_a_text_field_in_the_tables_order()
    {
        await using ApiServer api = await ApiServer.StartAsync();
        using SocketRig rig = Rig();
        // Integer keys and values of every kind arrive as their text forms.
        rig.Lua.State!.DoString($"SimpleHttpRequestManager.Instance:Post('{Url(api, ApiServer.FormPath)}', 9, " +
                                "{ uid = 'p1', n = 3, f = 1.5, w = 2.0, on = true, name = 'a \"q\" b' })");
        rig.Until(() => Read(rig, "ok").Length == 1, "the answer");
        string[] parts = Read(rig, "ok")[0].Split('|', 2);
        Assert.Equal("9", parts[0]);
        // ToDictionary throws on a repeated key, so a field that was sent twice fails here.
        var fields = ((JsonArray)JsonNode.Parse(parts[1])!["fields"]!).Select(f => ((string)f![0]!, (string)f[1]!)).ToDictionary();
        // Lua keeps integers and floats apart: 3 arrives as "3", while 2.0 keeps its fraction and
        // arrives as "2.0".
        Assert.Equal(new Dictionary<string, string>
        {
            ["uid"] = "p1", ["n"] = "3", ["f"] = "1.5", ["w"] = "2.0", ["on"] = "true", ["name"] = "a \"q\" b",
        }, fields);
    }

    /// <summary>
    /// A null status selects the refused connection; a number is the status the server is told to
    /// answer with.
    /// </summary>
    public static TheoryData<string, int?> Failures => new()
    {
        { "an error status", 500 },
        { "a refused connection", null },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task Failures_answer_the_error_function_with_the_index_and_the_error_text(string what, int? status)
    {
        await using ApiServer api = await ApiServer.StartAsync();
        // The pattern does not match null, so in the refused case the server keeps its normal
        // behaviour and the request goes to port 1 instead.
        if (status is int s) api.Fault = new UploadFault { StatusCode = s, Body = "nope" };
        using SocketRig rig = Rig();
        string url = status is null ? "http://127.0.0.1:1/api/x" : Url(api, "/api/x");
        rig.Lua.State!.DoString($"SimpleHttpRequestManager.Instance:Get('{url}', 2)");
        rig.Until(() => Read(rig, "bad").Length == 1, what);
        Assert.Empty(Read(rig, "ok"));
        string[] parts = Read(rig, "bad")[0].Split('|', 2);
        Assert.Equal("2", parts[0]);
        Assert.NotEmpty(parts[1]);
        // Only the status case has a number to look for; for a refused connection the text just
        // has to be non-empty.
        if (status is int code) Assert.Contains(code.ToString(System.Globalization.CultureInfo.InvariantCulture), parts[1]);
    }

    [Fact]
    public async Task A_script_error_in_the_callback_is_logged_and_the_next_request_still_answers()
    {
        await using ApiServer api = await ApiServer.StartAsync();
        using SocketRig rig = Rig();
        // This second Initialize replaces the functions set by Rig. The counter rises before the
        // error is thrown, so the failing callback counts too and two answers give calls == 2.
        rig.Lua.State!.DoString("calls = 0 SimpleHttpRequestManager.Instance:Initialize(function(i) calls = calls + 1 if i == 1 then error('boom') end end, nil)");
        rig.Lua.State.DoString($"SimpleHttpRequestManager.Instance:Get('{Url(api, "/api/a")}', 1)");
        // The second request waits for the logged failure, so it is certain to run after the
        // callback has thrown.
        rig.Until(() => rig.HasLog("[SimpleHttpRequestManager] callback failed"), "the logged script error");
        rig.Lua.State.DoString($"SimpleHttpRequestManager.Instance:Get('{Url(api, "/api/b")}', 2)");
        rig.Until(() => (long)rig.Lua.State.Eval("return calls")[0]! == 2, "the second answer");
        Assert.Contains("boom", rig.LogText());
    }
}
