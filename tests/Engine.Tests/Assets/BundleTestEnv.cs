/*
 * Gives each bundle test a headless host over a uniquely named temporary folder, and removes both
 * on Dispose.
 */
using DiceHost.Engine.Hosting;
using DiceHost.Engine.Platform;

namespace DiceHost.Engine.Tests.Assets;

/// <summary>A headless engine with its own temporary data and packaged folders.</summary>
internal sealed class BundleTestEnv : IDisposable
{
    public BundleTestEnv()
    {
        Root = Path.Combine(Path.GetTempPath(), "dh-engine-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        Host = new HeadlessHost(new EngineOptions { DataDir = Path.Combine(Root, "data"), StreamingAssetsPath = Path.Combine(Root, "packaged") });
        Engine.Assets.AssetBundle.UnloadAllAssetBundles(false);
    }

    public string Root { get; }
    public HeadlessHost Host { get; }

    public string WriteFile(string name, byte[] bytes)
    {
        string path = Path.Combine(Root, name);
        // The name may contain subfolders, such as "packaged/x", so the parent is created first.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    public void Dispose()
    {
        // Bundles are unloaded while the host still exists, and the folder is deleted last.
        Engine.Assets.AssetBundle.UnloadAllAssetBundles(true);
        Host.Dispose();
        // An IOException here only leaves the temporary folder behind; it does not fail the test.
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
