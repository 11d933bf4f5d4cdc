using DiceHost.Engine.Core;
using DiceHost.Servers.Api;

namespace DiceHost.App;

/// <summary>
/// Points the current environment record's HTTP API at a server: one embedded on loopback with a
/// free port by default, or the one named by <c>--api-server</c>. Its root becomes the record's
/// only base URL and its report URL; the scripts' HTTP requests and the demo's avatar go there.
/// The embedded server keeps what it receives in memory.
/// </summary>
internal sealed class ApiServerLink : IDisposable
{
    private ApiServer? _embedded;

    private ApiServerLink(ApiServer? embedded) => _embedded = embedded;

    /// <summary>The embedded server, or null when the host talks to another one.</summary>
    public ApiServer? Embedded => _embedded;

    /// <summary>Starts or names the server; call once the engine exists (its settings are the engine's).</summary>
    public static ApiServerLink Start(AppOptions options)
    {
        if (options.ApiServer is { } given)
        {
            Point(given);
            Debug.Log("api server: " + given.AbsoluteUri);
            return new ApiServerLink(null);
        }
        ApiServer server = EmbeddedServer.Start(ApiServer.StartAsync(), "api server");
        Point(server.BaseUri);
        Debug.Log($"api server: {server.BaseUri.AbsoluteUri} (embedded)");
        return new ApiServerLink(server);
    }

    /// <summary>The record's URLs carry no trailing slash: the HTTP service appends paths that start with one.</summary>
    private static void Point(Uri root)
    {
        string url = root.AbsoluteUri.TrimEnd('/');
        EmbeddedServer.Point(record =>
        {
            record.httpUrl = [url];
            record.reportUrl = url;
        });
    }

    public void Dispose()
    {
        ApiServer? server = _embedded;
        _embedded = null;
        EmbeddedServer.Stop(server, "api server");
    }
}
