namespace DiceHost.Content;

/// <summary>
/// Where the asset manager learns a bundle's local URL, content hash and presence, and the
/// script bundles' names. The packaged manifests answer until the patch manager takes over
/// behind the same calls.
/// </summary>
public interface IBundleFileSource
{
    /// <summary>URL of the bundle's copy in use; an unknown name logs an error and comes back unchanged.</summary>
    string GetFileLocalURL(string fileName);

    /// <summary>The bundle's hash128 (32 hex digits); an unknown name logs an error and gives 32 zeros.</summary>
    string GetFileHash128(string fileName);

    bool IsRemoteBundleDownloaded(string bundleName);

    /// <summary>Names in the bundle manifest that begin with "lua_", in manifest order.</summary>
    List<string> GetAllLuaFileNames();
}
