using DiceHost.Engine.Platform;

namespace DiceHost.Lua;

/// <summary>
/// Where the path-taking library functions of a state (io.open, io.lines, io.input/io.output,
/// os.remove, os.rename, dofile, loadfile) may reach: the data folder for reading and writing,
/// the packaged folder for reading only. Paths are resolved in full (relative ones against the
/// data folder, "..", symbolic links) before the check, so no spelling escapes a root.
/// </summary>
public sealed class LuaFileAccess
{
    /// <summary>The writable data folder; empty or null allows nothing.</summary>
    public Func<string?> DataRoot { get; set; } = () => Application.persistentDataPath;

    /// <summary>The read-only packaged folder; empty or null allows nothing.</summary>
    public Func<string?> PackagedRoot { get; set; } = () => Application.streamingAssetsPath;

    /// <summary>The resolved path when access is allowed, else null and the error text Lua's io functions give.</summary>
    public string? Resolve(string path, bool write, out string? error)
    {
        error = null;
        string? data = RootOf(DataRoot());
        string? packaged = RootOf(PackagedRoot());
        string? full = null;
        try
        {
            if (path.Length > 0 && path.IndexOf('\0') < 0 && (data is not null || Path.IsPathRooted(path)))
                full = RealPath(Path.GetFullPath(path, data ?? "/"));
        }
        catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException or NotSupportedException)
        {
            full = null;
        }
        if (full is not null && (Inside(full, data) || (!write && Inside(full, packaged)))) return full;
        error = path + ": Permission denied";
        return null;
    }

    private static string? RootOf(string? root)
    {
        if (string.IsNullOrEmpty(root)) return null;
        try
        {
            return RealPath(Path.GetFullPath(root));
        }
        catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static bool Inside(string full, string? root) =>
        root is not null && (full == root || full.StartsWith(root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar, StringComparison.Ordinal));

    /// <summary>The full path with every symbolic link among its existing parts followed.</summary>
    private static string RealPath(string full)
    {
        string root = Path.GetPathRoot(full) ?? "/";
        string current = root;
        string[] parts = full[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
        for (int i = 0; i < parts.Length; i++)
        {
            string next = Path.Combine(current, parts[i]);
            FileSystemInfo info = Directory.Exists(next) ? new DirectoryInfo(next) : new FileInfo(next);
            if (info.LinkTarget is not null)
            {
                FileSystemInfo? target = info.ResolveLinkTarget(returnFinalTarget: true);
                // A link whose target is missing resolves to where it points; the rest is walked from there.
                next = target is null ? next : RealPath(Path.GetFullPath(target.FullName));
            }
            current = next;
        }
        return current;
    }
}
