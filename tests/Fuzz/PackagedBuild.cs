using DiceHost.Bundler;
using DiceHost.Engine.Loop;
using DiceHost.Engine.Platform;

namespace DiceHost.Fuzz;

/// <summary>The demo content packaged by the Bundler into a scratch folder: bundles, manifests and build info the seeds come from.</summary>
public static class PackagedBuild
{
    public static string Build(string contentDir, string outDir)
    {
        string scratch = outDir + "-scratch";
        using (EngineLoop loop = new EngineOptions { DataDir = scratch, StreamingAssetsPath = scratch }.CreateLoop())
            new ContentBuilder().Build(new BuildOptions { ContentDir = contentDir, OutputDir = outDir, Timestamp = "20260101000000" });
        try { Directory.Delete(scratch, true); } catch (IOException) { }
        return outDir;
    }
}
