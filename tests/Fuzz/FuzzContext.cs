namespace DiceHost.Fuzz;

/// <summary>Where a run finds the repository's content and the packaged build made from it.</summary>
public sealed record FuzzContext(string RepoRoot, string PackagedDir)
{
    public string ContentDir => Path.Combine(RepoRoot, "content");

    public static string FindRepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "DiceHost.sln"))) return d.FullName;
        for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "DiceHost.sln"))) return d.FullName;
        throw new DirectoryNotFoundException("DiceHost.sln not found above " + AppContext.BaseDirectory);
    }

    /// <summary>Every file under a content folder whose name ends with one of the suffixes.</summary>
    public IEnumerable<byte[]> ContentFiles(string folder, params string[] suffixes)
    {
        string dir = Path.Combine(ContentDir, folder);
        if (!Directory.Exists(dir)) yield break;
        foreach (string f in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            if (suffixes.Length == 0 || suffixes.Any(s => f.EndsWith(s, StringComparison.OrdinalIgnoreCase)))
                yield return File.ReadAllBytes(f);
    }

    /// <summary>Every file of the packaged build whose name passes the filter.</summary>
    public IEnumerable<string> PackagedFiles(Func<string, bool> filter) =>
        Directory.Exists(PackagedDir)
            ? Directory.EnumerateFiles(PackagedDir, "*", SearchOption.AllDirectories).Where(f => filter(Path.GetFileName(f))).Order(StringComparer.Ordinal)
            : [];
}
