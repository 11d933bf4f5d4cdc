using System.Text.RegularExpressions;
using DiceHost.Engine.Platform;

namespace DiceHost.Engine.Assets;

/// <summary>
/// The bundle cache: one copy per bundle name and hash128 (32 hexadecimal digits), kept under the
/// writable data folder as "BundleCache/&lt;name&gt;/&lt;hash128&gt;". Loads by URL and hash are
/// served from here once a version is cached. Names and hashes are checked before they touch a
/// path, so nothing outside the cache folder is ever written or deleted.
/// </summary>
public static partial class Caching
{
    public static string cachePath => Path.Combine(Application.persistentDataPath, "BundleCache");

    [GeneratedRegex("^[0-9a-fA-F]{32}$")]
    private static partial Regex HashPattern();

    public static bool IsValidHash(string? hash128) => hash128 is not null && HashPattern().IsMatch(hash128);

    /// <summary>A bundle name usable as one folder name: no separators, no "..", no control characters.</summary>
    public static bool IsValidName(string? bundleName) =>
        !string.IsNullOrEmpty(bundleName) && bundleName != "." && bundleName != ".." && bundleName.Length <= 200 &&
        bundleName.IndexOfAny(['/', '\\', ':', '\0']) < 0 && !bundleName.Any(char.IsControl);

    public static bool IsVersionCached(string bundleName, string hash128) =>
        GetCachedPath(bundleName, hash128) is { } p && File.Exists(p);

    /// <summary>The file of a cached version, or null for an invalid name or hash.</summary>
    public static string? GetCachedPath(string bundleName, string hash128) =>
        IsValidName(bundleName) && IsValidHash(hash128) ? Path.Combine(cachePath, bundleName, hash128.ToLowerInvariant()) : null;

    /// <summary>Names of the cached versions of a bundle (their hashes).</summary>
    public static string[] GetCachedVersions(string bundleName)
    {
        if (!IsValidName(bundleName)) return [];
        string dir = Path.Combine(cachePath, bundleName);
        return Directory.Exists(dir) ? Directory.GetFiles(dir).Select(f => Path.GetFileName(f)).Where(IsValidHash).Order(StringComparer.Ordinal).ToArray() : [];
    }

    /// <summary>Stores a version atomically (temporary file, then rename); returns its path.</summary>
    internal static string? Store(string bundleName, string hash128, ReadOnlySpan<byte> bytes)
    {
        string? path = GetCachedPath(bundleName, hash128);
        if (path is null) return null;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        string tmp = path + ".tmp";
        File.WriteAllBytes(tmp, bytes.ToArray());
        File.Move(tmp, path, overwrite: true);
        return path;
    }

    /// <summary>Deletes every cached version of the bundle; false when there was none or the name is invalid.</summary>
    public static bool ClearAllCachedVersions(string bundleName)
    {
        if (!IsValidName(bundleName)) return false;
        string dir = Path.Combine(cachePath, bundleName);
        if (!Directory.Exists(dir)) return false;
        Directory.Delete(dir, recursive: true);
        return true;
    }

    /// <summary>Deletes the cached versions of a bundle other than <paramref name="keepHash128"/>.</summary>
    public static void ClearOtherCachedVersions(string bundleName, string keepHash128)
    {
        foreach (string h in GetCachedVersions(bundleName))
            if (!string.Equals(h, keepHash128, StringComparison.OrdinalIgnoreCase)) File.Delete(Path.Combine(cachePath, bundleName, h));
    }

    public static bool ClearCache()
    {
        if (!Directory.Exists(cachePath)) return true;
        Directory.Delete(cachePath, recursive: true);
        return true;
    }
}
