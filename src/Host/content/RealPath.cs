namespace DiceHost.Content;

/// <summary>
/// Whether two paths name the same file system entry, judged on real paths: symbolic links of the
/// path and of its parents are followed, and on a file system that ignores case a name that only
/// differs in case is taken as the name it has on disk. Replacing operations use it so that a link
/// or another spelling of the source cannot make them delete the source before copying it.
/// </summary>
internal static class RealPath
{
    // As the usual operating-system limit: a longer chain is a loop.
    private const int MaxLinkHops = 40;

    /// <summary>True when both paths lead to the same entry.</summary>
    public static bool IsSame(string a, string b) => Relates(a, b, allowInside: false);

    /// <summary>True when <paramref name="path"/> is <paramref name="folder"/> or lies anywhere below it.</summary>
    public static bool IsSameOrInside(string path, string folder) => Relates(path, folder, allowInside: true);

    private static bool Relates(string path, string folder, bool allowInside)
    {
        string p = Resolve(path);
        string f = Resolve(folder);
        if (Matches(p, f, StringComparison.Ordinal, allowInside)) return true;
        if (!Matches(p, f, StringComparison.OrdinalIgnoreCase, allowInside)) return false;
        // Only the case differs: ask the file system which names it really holds.
        return Matches(OnDiskCase(p), OnDiskCase(f), StringComparison.Ordinal, allowInside);
    }

    private static bool Matches(string path, string folder, StringComparison comparison, bool allowInside)
    {
        if (path.Equals(folder, comparison)) return true;
        if (!allowInside) return false;
        string prefix = folder.EndsWith(Path.DirectorySeparatorChar) ? folder : folder + Path.DirectorySeparatorChar;
        return path.StartsWith(prefix, comparison);
    }

    /// <summary>
    /// The full path with every symbolic link along it replaced by what it points to (one link at a
    /// time, as the operating system walks it). Parts that do not exist are kept as given.
    /// </summary>
    public static string Resolve(string path)
    {
        string full = Path.GetFullPath(path);
        for (int hops = 0; ; hops++)
        {
            if (hops > MaxLinkHops) throw new IOException("too many levels of symbolic links: " + path);
            string? rewritten = FollowFirstLink(full);
            if (rewritten is null) return Path.TrimEndingDirectorySeparator(full);
            full = rewritten;
        }
    }

    /// <summary>The path with its first linked part replaced by the link's target; null when no part is a link.</summary>
    private static string? FollowFirstLink(string full)
    {
        string root = Path.GetPathRoot(full) ?? "";
        string[] parts = full[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
        string current = root;
        for (int i = 0; i < parts.Length; i++)
        {
            string next = Path.Combine(current, parts[i]);
            FileSystemInfo entry = Directory.Exists(next) ? new DirectoryInfo(next) : new FileInfo(next);
            string? target = entry.LinkTarget;
            if (target is null)
            {
                if (!entry.Exists) return null;
                current = next;
                continue;
            }
            string resolved = Path.GetFullPath(Path.Combine(current, target));
            return parts.Length == i + 1 ? resolved : Path.Combine([resolved, .. parts[(i + 1)..]]);
        }
        return null;
    }

    /// <summary>Every existing part of the path spelled as the folder holding it lists it.</summary>
    private static string OnDiskCase(string full)
    {
        string root = Path.GetPathRoot(full) ?? "";
        string current = root;
        foreach (string part in full[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            string? listed = null;
            if (Directory.Exists(current) && Path.Exists(Path.Combine(current, part)))
            {
                foreach (string entry in Directory.EnumerateFileSystemEntries(current))
                {
                    string name = Path.GetFileName(entry);
                    if (name.Equals(part, StringComparison.Ordinal))
                    {
                        listed = name;
                        break;
                    }
                    if (listed is null && name.Equals(part, StringComparison.OrdinalIgnoreCase)) listed = name;
                }
            }
            current = Path.Combine(current, listed ?? part);
        }
        return current;
    }
}
