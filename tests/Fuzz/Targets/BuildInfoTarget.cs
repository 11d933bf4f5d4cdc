using DiceHost.Content;
using DiceHost.Engine.Core;

namespace DiceHost.Fuzz.Targets;

/// <summary>
/// The packaged build-info line parsed, and a packaged folder opened with it: its signs name the
/// manifest files, and whatever they say, every file it reads or names stays in that folder.
/// </summary>
public sealed class BuildInfoTarget : EngineTarget
{
    private string _folder = "";

    public override string Name => "buildinfo";

    public override IEnumerable<byte[]> Seeds(FuzzContext context)
    {
        foreach (string f in context.PackagedFiles(n => n == AssetBundleConst.AssetBundleBuildInfo)) yield return File.ReadAllBytes(f);
        yield return "\uFEFF20260101|0123456789abcdef|../../etc/passwd"u8.ToArray();
    }

    public override void Setup(FuzzContext context)
    {
        base.Setup(context);
        // The packaged manifests beside a build-info file the inputs replace.
        _folder = Path.Combine(DataDir, "packaged");
        Directory.CreateDirectory(_folder);
        string? info = context.PackagedFiles(n => n == AssetBundleConst.AssetBundleBuildInfo).FirstOrDefault();
        if (info is not null)
            foreach (string f in Directory.GetFiles(Path.GetDirectoryName(info)!, "*.txt"))
                File.Copy(f, Path.Combine(_folder, Path.GetFileName(f)), true);
    }

    public override void Run(byte[] input)
    {
        string text = Utf8Text.Decode(input);
        var info = new AssetBundleBuildInfo(text);
        var back = new AssetBundleBuildInfo(info.ToString());
        if (info.timestamp.Length > 0 && !info.timestamp.StartsWith('\uFEFF') && (back.timestamp, back.configSign, back.remoteConfigSign) != (info.timestamp, info.configSign, info.remoteConfigSign))
            throw new FuzzCheckException($"build info \"{info}\" reads back as \"{back}\"");
        File.WriteAllBytes(Path.Combine(_folder, AssetBundleConst.AssetBundleBuildInfo), input);
        var source = new PackagedBundleFileSource(_folder);
        string root = Path.GetFullPath(_folder) + Path.DirectorySeparatorChar;
        // Names the manifests hold resolve inside the folder; any other name comes back unchanged (logged).
        foreach (string name in source.Manifest.fileInfoDict.Keys.Concat(source.RemoteManifest.fileInfoDict.Keys).Take(8))
        {
            string url = source.GetFileLocalURL(name);
            string path = url.StartsWith("file://", StringComparison.Ordinal) ? url["file://".Length..] : url;
            if (url != name && (path.Contains("/../", StringComparison.Ordinal) || !path.StartsWith(root, StringComparison.Ordinal)))
                throw new FuzzCheckException($"\"{name}\" resolves to \"{url}\", outside the packaged folder");
            source.GetFileHash128(name);
            source.IsRemoteBundleDownloaded(name);
        }
        source.GetFileLocalURL(info.configSign);
        source.GetAllLuaFileNames();
    }
}
