using DiceHost.Engine.Core;
using DiceHost.Engine.Platform;
using DiceHost.Log;

namespace DiceHost.Content;

/// <summary>
/// Answers bundle locations from the content packaged with the app: the build info names the
/// signed manifests, which name every bundle's signed file in the packaged "AssetBundles" folder.
/// </summary>
public sealed class PackagedBundleFileSource : IBundleFileSource
{
    public const string ZeroHash = "00000000000000000000000000000000";

    private readonly string _folder;

    public PackagedBundleFileSource() : this(Path.Combine(Application.streamingAssetsPath, AssetBundleConst.AssetBundleFolder)) { }

    public PackagedBundleFileSource(string packagedFolder)
    {
        _folder = Path.GetFullPath(packagedFolder);
        string infoPath = Path.Combine(_folder, AssetBundleConst.AssetBundleBuildInfo);
        BuildInfo = new AssetBundleBuildInfo(File.Exists(infoPath) ? Utf8Text.Decode(File.ReadAllBytes(infoPath)) : "");
        if (!File.Exists(infoPath)) LogManager.Error("[PackagedBundleFileSource]No build info at " + infoPath);
        Manifest = ReadManifest(AssetBundleConst.AssetBundleFiles, BuildInfo.configSign);
        RemoteManifest = ReadManifest(AssetBundleConst.AssetBundleRemoteFiles, BuildInfo.remoteConfigSign);
    }

    public AssetBundleBuildInfo BuildInfo { get; }
    public AssetBundleFileManifest Manifest { get; }
    public AssetBundleFileManifest RemoteManifest { get; }
    public string Folder => _folder;

    private AssetBundleFileManifest ReadManifest(string plainName, string sign)
    {
        if (sign.Length == 0) return new AssetBundleFileManifest();
        if (!IsPlainNamePart(sign))
        {
            LogManager.Error("[PackagedBundleFileSource]Refused the sign \"" + sign + "\" of " + plainName + ": it names a path");
            return new AssetBundleFileManifest();
        }
        if (PathInFolder(AssetBundleFileInfo.GetSignedFileName(plainName, sign)) is not { } path) return new AssetBundleFileManifest();
        if (File.Exists(path)) return new AssetBundleFileManifest(Utf8Text.Decode(File.ReadAllBytes(path)));
        LogManager.Error("[PackagedBundleFileSource]Missing manifest " + path);
        return new AssetBundleFileManifest();
    }

    // Signs and names come from content files: each must stay one file name inside the folder.
    private static bool IsPlainNamePart(string text) =>
        AssetBundleFileInfo.IsPlainFileName(text) && !text.Contains("..", StringComparison.Ordinal) && !Path.IsPathRooted(text);

    /// <summary>The full path of a file directly in the packaged folder; null (logged) for a name that is a path.</summary>
    private string? PathInFolder(string fileName)
    {
        if (IsPlainNamePart(fileName))
        {
            string path = Path.GetFullPath(Path.Combine(_folder, fileName));
            if (string.Equals(Path.GetDirectoryName(path), _folder.TrimEnd(Path.DirectorySeparatorChar), StringComparison.Ordinal)) return path;
        }
        LogManager.Error("[PackagedBundleFileSource]Refused the file name \"" + fileName + "\": it is not a file of " + _folder);
        return null;
    }

    private AssetBundleFileInfo? Find(string fileName) =>
        Manifest.fileInfoDict.GetValueOrDefault(fileName) ?? RemoteManifest.fileInfoDict.GetValueOrDefault(fileName);

    /// <summary>
    /// The URL of a file in the packaged folder: a plain path on Android, a "file://" URL elsewhere.
    /// A name that is a path (separators, "..", rooted) is refused, logged, and gives the URL of
    /// its last component inside the folder.
    /// </summary>
    public string PackagedURL(string signedFileName)
    {
        string path = PathInFolder(signedFileName)
            ?? Path.Combine(_folder, IsPlainNamePart(Path.GetFileName(signedFileName)) ? Path.GetFileName(signedFileName) : "");
        return Application.platform == RuntimePlatform.Android ? path : new Uri(path).AbsoluteUri;
    }

    public string GetFileLocalURL(string fileName)
    {
        if (Find(fileName) is { } info) return PackagedURL(info.signedFileName);
        LogManager.Error("Get file localURL failed. FileName:" + fileName);
        return fileName;
    }

    public string GetFileHash128(string fileName)
    {
        if (Find(fileName) is { } info) return info.hash128;
        LogManager.Error("Get AssetBundle hash128 failed. FileName:" + fileName);
        return ZeroHash;
    }

    public bool IsRemoteBundleDownloaded(string bundleName) =>
        RemoteManifest.fileInfoDict.TryGetValue(bundleName, out AssetBundleFileInfo? info) && PathInFolder(info.signedFileName) is { } path && File.Exists(path);

    public List<string> GetAllLuaFileNames() =>
        Manifest.GetFileNameList(n => n.StartsWith(AssetBundleConst.LuaBundlePrefix, StringComparison.Ordinal));
}
