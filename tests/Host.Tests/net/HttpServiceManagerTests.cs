/*
 * Runs the HTTP service component in a socket rig and checks both the events it raises for scripts
 * and the posts that reach local API servers. Rig writes the base URLs and the report URL into an
 * environment record, adds the component and starts recording events, so each test must call it
 * before touching HttpServiceManager.Instance. A test then sends or reports, waits with rig.Until
 * for the matching event, and reads the recorded arguments. Requests use the current entry of a
 * list that the caller rotates, while reports go to their own URL.
 */
using System.Text.Json.Nodes;
using DiceHost.Net;
using DiceHost.Servers.Api;

namespace DiceHost.Host.Tests.net;

/// <summary>The HTTP service against local API servers: base-URL rotation over a list with a dead entry, error statuses, reports.</summary>
public sealed class HttpServiceManagerTests
{
    // Nothing listens on port 1 of loopback: a connect there is refused at once.
    private const string Dead = "http://127.0.0.1:1";

    /// <summary>
    /// An event name is the module constant followed directly by the message constant. Rig records
    /// under these exact strings and rig.Events reads them back, so both sides must use the same
    /// constant.
    /// </summary>
    private const string Received = HttpServiceManager.LUA_HTTP_SERVICE_MODULE + HttpServiceManager.HTTP_RECEIVE_MSG;
    private const string ErrorStatus = HttpServiceManager.LUA_HTTP_SERVICE_MODULE + HttpServiceManager.HTTP_ERROR_STATUS;
    private const string Exception = HttpServiceManager.LUA_HTTP_SERVICE_MODULE + HttpServiceManager.HTTP_EXCEPTION;
    private const string ReportReceived = HttpServiceManager.LUA_ANALYTICS_MODULE + HttpServiceManager.HTTP_REPORT_RECEIVE_MSG;
    private const string ReportException = HttpServiceManager.LUA_ANALYTICS_MODULE + HttpServiceManager.HTTP_REPORT_EXCEPTION;

    /// <summary>
    /// The record name has to belong to the environment name: "Test" goes with "TestEnviroment" and
    /// "Release" with "ReleaseEnviroment". An empty urls array gives an empty httpUrl list, which
    /// is how the test without base URLs is set up.
    /// </summary>
    private static SocketRig Rig(string[] urls, string reportUrl, string enviromentName = "Test", string record = "TestEnviroment")
    {
        var env = new JsonObject
        {
            [record] = new JsonObject
            {
                ["httpUrl"] = new JsonArray(urls.Select(u => (JsonNode?)JsonValue.Create(u)).ToArray()),
                ["reportUrl"] = reportUrl,
            },
        };
        var rig = new SocketRig(enviroments: env.ToJsonString(), enviromentName: enviromentName);
        rig.Lua.gameObject.AddComponent<HttpServiceManager>();
        // Recording starts before a request can go out, so an empty result from rig.Events means
        // the event was not raised.
        foreach (string e in new[] { Received, ErrorStatus, Exception, ReportReceived, ReportException }) rig.Record(e);
        return rig;
    }

    [Fact]
    public async Task Rotation_walks_the_list_and_wraps_and_each_base_url_gets_the_request_it_was_current_for()
    {
        // Using declarations are disposed in reverse order, so the rig declared after the servers
        // is gone before they stop.
        await using ApiServer first = await ApiServer.StartAsync();
        await using ApiServer second = await ApiServer.StartAsync();
        using SocketRig rig = Rig([Dead, first.BaseUri.ToString().TrimEnd('/'), second.BaseUri.ToString().TrimEnd('/')], Dead);
        HttpServiceManager http = HttpServiceManager.Instance!;

        // Entry 0 is dead: the failure carries the request index.
        http.Send("/api/roll", "{\"n\":0}", "r0");
        rig.Until(() => rig.Events(Exception).Length == 1, "the dead URL's exception");
        Assert.Equal(["r0"], rig.Events(Exception));
        // A failed request does not rotate the list by itself: the index stays 0 until
        // OnChangeCurrentHttpUrl is called.
        Assert.Equal(0, http._currentHttpUrlIndex);

        var indexes = new List<int>();
        for (int i = 1; i <= 2; i++)
        {
            http.OnChangeCurrentHttpUrl();
            indexes.Add(http._currentHttpUrlIndex);
            http.Send("/api/roll", $"{{\"n\":{i}}}", "r" + i);
            // Waiting for answer i before rotating again keeps the answers in sending order, so
            // the second recorded one belongs to the second server.
            rig.Until(() => rig.Events(Received).Length == i, "answer " + i);
        }
        // With three entries the indexes run 0, 1, 2, and this third change wraps to 0, the dead
        // URL again.
        http.OnChangeCurrentHttpUrl();
        indexes.Add(http._currentHttpUrlIndex);
        Assert.Equal([1, 2, 0], indexes);
        Assert.Equal(Dead, http._currentHttpUrl);

        // Single throws unless the server got exactly one post, so this also shows that neither
        // server saw the other's request.
        Assert.Equal(("/api/roll", "{\"n\":1}"), (first.Posts.Single().Path, first.Posts.Single().Body));
        Assert.Equal(("/api/roll", "{\"n\":2}"), (second.Posts.Single().Path, second.Posts.Single().Body));
        // The body of each answer reaches the scripts as it came.
        JsonNode answer = JsonNode.Parse(rig.Events(Received)[1])!;
        Assert.Equal(("success", "{\"n\":2}"), ((string)answer["msg"]!, (string)answer["body"]!));
        Assert.True(rig.HasLog("On Send http Req with Url : " + second.BaseUri.ToString().TrimEnd('/') + "/api/roll"));
    }

    [Fact]
    public async Task An_error_status_raises_the_request_index_not_the_body()
    {
        await using ApiServer api = await ApiServer.StartAsync();
        api.Fault = new UploadFault { StatusCode = 500, Body = "{\"secret\":1}" };
        using SocketRig rig = Rig([api.BaseUri.ToString().TrimEnd('/')], Dead);

        HttpServiceManager.Instance!.Send("/api/pay", "x", "9");
        rig.Until(() => rig.Events(ErrorStatus).Length == 1, "the error status");
        // The "9" is the third argument of Send. The error body is expected in the log only, as
        // the last assertion checks.
        Assert.Equal(["9"], rig.Events(ErrorStatus));
        Assert.Empty(rig.Events(Received));
        Assert.True(rig.HasLog("Status Code: 500-InternalServerError Message: {\"secret\":1}"));
    }

    [Fact]
    public async Task A_report_posts_a_form_to_the_report_endpoint_and_its_answer_reaches_the_scripts()
    {
        await using ApiServer api = await ApiServer.StartAsync();
        using SocketRig rig = Rig([Dead], api.BaseUri.ToString().TrimEnd('/'));

        HttpServiceManager.Instance!.Report("event=roll&n=3", "rep1");
        rig.Until(() => rig.Events(ReportReceived).Length == 1, "the report's answer");
        ReceivedPost post = api.Posts.Single();
        // The report URL is configured without a path, so "/report" is added by the service. The
        // text is posted unchanged as a form body.
        Assert.Equal(("/report", "application/x-www-form-urlencoded", "event=roll&n=3"), (post.Path, post.ContentType, post.Body));
        Assert.Equal("event=roll&n=3", (string)JsonNode.Parse(rig.Events(ReportReceived)[0])!["body"]!);
    }

    [Theory]
    [InlineData("Test", "TestEnviroment", true)]
    [InlineData("Release", "ReleaseEnviroment", false)]
    public void A_failing_report_raises_its_exception_except_in_a_release_build(string enviromentName, string record, bool raised)
    {
        using SocketRig rig = Rig([Dead], Dead, enviromentName, record);
        HttpServiceManager http = HttpServiceManager.Instance!;
        // The report goes first; the later request's failure marks the point by which the report's own has come back.
        http.Report("event=fail", "rep2");
        http.Send("/api/after", "", "after");
        rig.Until(() => rig.Events(Exception).Length == 1, "the later request's failure");
        // In the release case !raised is true at once, so the test does not wait for an event that
        // must not come.
        rig.Until(() => !raised || rig.Events(ReportException).Length == 1, "the report's failure");
        // Thirty more frames give a late or repeated report event time to appear before the exact
        // comparison.
        for (int i = 0; i < 30; i++) rig.Host.RunFrame();
        Assert.Equal(raised ? ["rep2"] : [], rig.Events(ReportException));
        Assert.Empty(rig.Events(ReportReceived));
    }

    [Fact]
    public void A_send_without_base_urls_fails_to_the_caller()
    {
        using SocketRig rig = Rig([], Dead);
        // An empty URL list fails inside the call itself, so the caller gets the exception and
        // there is no event to wait for.
        Assert.Throws<InvalidOperationException>(() => HttpServiceManager.Instance!.Send("/api/x", "", "1"));
    }
}
