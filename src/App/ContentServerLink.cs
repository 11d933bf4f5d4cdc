using System.Globalization;
using DiceHost.Engine.Core;
using DiceHost.Servers.Content;
using DiceHost.Settings;

namespace DiceHost.App;

/// <summary>
/// Points the current environment record's content URL at a content server: one embedded on
/// loopback serving a server content version the build wrote ("ServerContent/v&lt;N&gt;" beside the
/// executable; the newest by default), or the one named by <c>--content-server</c>. The scripts
/// read the URL and hand it to the patch manager. Without server content nothing is embedded.
/// </summary>
internal sealed class ContentServerLink : IDisposable
{
    public const string ServerContentFolder = "ServerContent";

    private ContentServer? _embedded;

    private ContentServerLink(ContentServer? embedded) => _embedded = embedded;

    /// <summary>The embedded server, or null when the host updates from another one (or from none).</summary>
    public ContentServer? Embedded => _embedded;

    /// <summary>The server content versions under a folder ("v1", "v2", ...), by number.</summary>
    public static SortedDictionary<int, string> Versions(string root)
    {
        var found = new SortedDictionary<int, string>();
        if (!Directory.Exists(root)) return found;
        foreach (string dir in Directory.GetDirectories(root))
        {
            string name = Path.GetFileName(dir);
            if (name.Length > 1 && name[0] == 'v' && int.TryParse(name.AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0)
                found[n] = dir;
        }
        return found;
    }

    /// <summary>Starts or names the server; call once the engine exists (its settings are the engine's).</summary>
    public static ContentServerLink Start(AppOptions options, string? serverContentRoot = null)
    {
        if (options.ContentServer is { } given)
        {
            Point(given.AbsoluteUri);
            Debug.Log("content server: " + given.AbsoluteUri);
            return new ContentServerLink(null);
        }
        string root = serverContentRoot ?? Path.Combine(AppContext.BaseDirectory, ServerContentFolder);
        SortedDictionary<int, string> versions = Versions(root);
        if (versions.Count == 0)
        {
            if (options.ContentVersion is not null) throw new ArgumentException("--content-version: the build wrote no server content under " + root);
            Debug.LogWarning("content server: none embedded (no server content under " + root + ")");
            return new ContentServerLink(null);
        }
        int version = options.ContentVersion ?? versions.Keys.Last();
        if (!versions.TryGetValue(version, out string? folder))
            throw new ArgumentException($"--content-version {version}: the build wrote versions {string.Join(", ", versions.Keys)}");
        ContentServer server = EmbeddedServer.Start(ContentServer.StartAsync(folder), "content server");
        Point(server.BaseUri.AbsoluteUri);
        Debug.Log($"content server: {server.BaseUri.AbsoluteUri} (embedded, version {version})");
        return new ContentServerLink(server);
    }

    private static void Point(string url) => EmbeddedServer.Point(record => record.contentUrl = url);

    public void Dispose()
    {
        ContentServer? server = _embedded;
        _embedded = null;
        EmbeddedServer.Stop(server, "content server");
    }
}
