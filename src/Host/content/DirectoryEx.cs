namespace DiceHost.Content;

/// <summary>
/// Forgiving folder operations: a missing source does nothing and an existing destination is
/// replaced. Operating-system failures of the copy, move, clear and listing calls reach the caller.
/// </summary>
public static class DirectoryEx
{
    public static bool Exists(string path) => Directory.Exists(path);

    public static void CreateDirectory(string path)
    {
        if (!Directory.Exists(path)) Directory.CreateDirectory(path);
    }

    /// <summary>Deletes the folder with everything in it when it exists, then creates it empty.</summary>
    public static void CreateNewDirectory(string directoryPath)
    {
        Delete(directoryPath);
        Directory.CreateDirectory(directoryPath);
    }

    public static void Delete(string directoryPath)
    {
        if (Directory.Exists(directoryPath)) Directory.Delete(directoryPath, recursive: true);
    }

    /// <summary>Empties the folder (files first, then subfolders with their contents); the folder stays.</summary>
    public static void Clear(string directoryPath)
    {
        if (!Directory.Exists(directoryPath)) return;
        foreach (string file in Directory.GetFiles(directoryPath)) File.Delete(file);
        foreach (string folder in Directory.GetDirectories(directoryPath)) Directory.Delete(folder, recursive: true);
    }

    /// <summary>Replaces the destination with a copy of the source's files (and, when recursive, its subfolders).</summary>
    public static void Copy(string sourceDirName, string destDirName, bool recursive)
    {
        if (!Directory.Exists(sourceDirName)) return;
        string source = Path.GetFullPath(sourceDirName);
        string dest = Path.GetFullPath(destDirName);
        // Replacing a destination that is, holds or lies inside the source would destroy the source;
        // judged on real paths, so a link or another spelling of the source is caught too.
        if (RealPath.IsSameOrInside(dest, source) || RealPath.IsSameOrInside(source, dest))
            throw new IOException($"cannot copy {sourceDirName} into itself ({destDirName})");
        Delete(dest);
        Directory.CreateDirectory(dest);
        foreach (string file in Directory.GetFiles(source))
            File.Copy(file, Path.Combine(dest, Path.GetFileName(file)));
        if (!recursive) return;
        foreach (string folder in Directory.GetDirectories(source))
            Copy(folder, Path.Combine(dest, Path.GetFileName(folder)), recursive: true);
    }

    /// <summary>Moves the folder, replacing an existing destination and creating the destination's parent.</summary>
    public static void Move(string sourceDirName, string destDirName)
    {
        if (!Directory.Exists(sourceDirName)) return;
        // Replacing the destination would delete the source when it is the same folder or holds it.
        if (RealPath.IsSameOrInside(destDirName, sourceDirName) || RealPath.IsSameOrInside(sourceDirName, destDirName))
            throw new IOException($"cannot move {sourceDirName} onto {destDirName}");
        if (Directory.Exists(destDirName))
        {
            Directory.Delete(destDirName, recursive: true);
        }
        else
        {
            string? parent = Path.GetDirectoryName(Path.GetFullPath(destDirName));
            if (parent is not null && !Directory.Exists(parent)) Directory.CreateDirectory(parent);
        }
        Directory.Move(sourceDirName, destDirName);
    }

    public static string[] GetFiles(string path) => Directory.GetFiles(path);

    public static string[] GetFiles(string path, string searchPattern) => Directory.GetFiles(path, searchPattern);

    public static string[] GetDirectories(string path) => Directory.GetDirectories(path);

    public static string[] GetDirectories(string path, string searchPattern) => Directory.GetDirectories(path, searchPattern);
}
