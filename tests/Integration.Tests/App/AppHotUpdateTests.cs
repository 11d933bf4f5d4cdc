using System.Text.RegularExpressions;
using DiceHost.Servers.Content;

namespace DiceHost.Integration.Tests.App;

/// <summary>
/// The whole host, run headless as its own process with the packaged content (v1), updates from a
/// real content server offering v2: the version file, the server's manifest and the changed
/// bundle are fetched, the game restarts, and the restarted scripts are v2's. A later run on the
/// same data folder starts on v2 without fetching a bundle again.
/// </summary>
public sealed class AppHotUpdateTests : IDisposable
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(60);
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "dicehost-hotupdate-" + Guid.NewGuid().ToString("N"));

    private string[] Args(params string[] more) => ["--headless", "--frames", "36000", "--data-dir", _dataDir, .. more];

    private static string ServerVersion(int n) => Path.Combine(Path.GetDirectoryName(AppProcess.AppDll())!, "ServerContent", "v" + n);

    private static bool IsV2(string line) => line.Contains("ContentLook: content version 2 on Panel_board", StringComparison.Ordinal);

    private static string[] Bundles(ContentServer server) =>
        server.Served.Where(r => r.Path.StartsWith("/AssetBundles/Android/", StringComparison.Ordinal) && r.StatusCode == 200 &&
                                 !r.Path.EndsWith(".sig", StringComparison.Ordinal))
            .Select(r => r.Path).ToArray();

    [Fact]
    public async Task The_packaged_v1_updates_to_the_servers_v2_restarts_into_it_and_stays_on_it()
    {
        await using ContentServer server = await ContentServer.StartAsync(ServerVersion(2));
        using (AppProcess app = AppProcess.Start(Args("--content-server", server.BaseUri.AbsoluteUri, "--game-server", "127.0.0.1:9")))
        {
            await app.WaitForLineAsync(l => Regex.IsMatch(l, @"HotUpdate: downloading \d+ bytes"), "with the update's size", Bound);
            await app.WaitForLineAsync(l => l.Contains("HotUpdate: content updated, restarting", StringComparison.Ordinal), "with the update done", Bound);
            await app.WaitForLineAsync(l => l.Contains("*** Restart DoFile Main.lua", StringComparison.Ordinal), "with the restart", Bound);
            await app.WaitForLineAsync(l => l.Contains("HotUpdate: content is up to date", StringComparison.Ordinal), "with v2 in use", Bound);
            await app.WaitForLineAsync(IsV2, "with the v2 panel", Bound);
            await app.WaitForLineAsync(l => l.Contains("ConfigFiles: loaded, Items = Coin Pack 79", StringComparison.Ordinal), "with v2's configuration", Bound);
            await app.WaitForLineAsync(l => l.Contains("HotUpdate: remote bundle remote_city_7 downloaded", StringComparison.Ordinal), "with the remote bundle", Bound);
            Assert.DoesNotContain("the game starts on the content it has", app.Output, StringComparison.Ordinal);
        }
        // The version file was read before and after the restart; of the bundles folder only the
        // manifest, the one changed script bundle and the dependency manifest bundle (it lists the new
        // remote bundle) came over, and after the restart the remote manifest and that remote bundle.
        Assert.Equal(2, server.Served.Count(r => r.Path == "/ContentVersion.json"));
        string[] fetched = Bundles(server);
        Assert.True(fetched.Length == 5, string.Join(", ", fetched));
        Assert.Contains(fetched, p => p.StartsWith("/AssetBundles/Android/assetbundles-", StringComparison.Ordinal));
        Assert.Contains(fetched, p => p.StartsWith("/AssetBundles/Android/AssetBundleRemoteFiles-", StringComparison.Ordinal));
        Assert.Contains(fetched, p => p.StartsWith("/AssetBundles/Android/remote_city_7-", StringComparison.Ordinal));
        Assert.Contains(fetched, p => p.StartsWith("/AssetBundles/Android/AssetBundleFiles-", StringComparison.Ordinal));
        Assert.Contains(fetched, p => p.StartsWith("/AssetBundles/Android/lua_gamemain_update-", StringComparison.Ordinal));
        // The demo's settings hold the development public key: the manifest came with its signature.
        Assert.Contains(server.Served, r => r.Path == fetched.Single(p => p.Contains("AssetBundleFiles-", StringComparison.Ordinal)) + ".sig" && r.StatusCode == 200);

        // Of the configuration files only the server's manifest and the changed one came over (Levels is the package's).
        Assert.Equal(["ConfigManifest", "Items"], server.Served.Where(r => r.Path.StartsWith("/Config/", StringComparison.Ordinal))
            .Select(r => r.Path["/Config/".Length..].Split('-')[0]));

        // The next run starts on the adopted v2 and downloads nothing.
        using (AppProcess again = AppProcess.Start(Args("--content-server", server.BaseUri.AbsoluteUri, "--game-server", "127.0.0.1:9")))
        {
            await again.WaitForLineAsync(l => l.Contains("HotUpdate: content is up to date", StringComparison.Ordinal), "with v2 in use", Bound);
            await again.WaitForLineAsync(IsV2, "with the v2 panel", Bound);
            await again.WaitForLineAsync(l => l.Contains("ConfigFiles: loaded, Items = Coin Pack 79", StringComparison.Ordinal), "with the stored configuration", Bound);
            Assert.DoesNotContain("Restart DoFile", again.Output, StringComparison.Ordinal);
        }
        Assert.Equal(5, Bundles(server).Length);
        Assert.Equal(2, server.Served.Count(r => r.Path.StartsWith("/Config/", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task The_embedded_server_offering_v1_leaves_the_packaged_content_in_use()
    {
        using AppProcess app = AppProcess.Start(Args("--content-version", "1", "--game-server", "127.0.0.1:9"));
        await app.WaitForLineAsync(l => Regex.IsMatch(l, @"^content server: http://127\.0\.0\.1:\d+/ \(embedded, version 1\)$"), "naming the embedded server", Bound);
        await app.WaitForLineAsync(l => l.Contains("HotUpdate: content is up to date", StringComparison.Ordinal), "with v1 in use", Bound);
        await app.WaitForLineAsync(l => l.Contains("Panel shown Panel_board", StringComparison.Ordinal), "with the panel", Bound);
        // Version 1's configuration manifest names the package's own files.
        Assert.Contains("ConfigFiles: loaded, Items = Coin Pack 99", app.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("ContentLook: content version 2", app.Output, StringComparison.Ordinal);
    }

    public void Dispose()
    {
        try { Directory.Delete(_dataDir, true); } catch (IOException) { }
    }
}
