namespace DiceHost.Lua;

/// <summary>
/// The binding layer's script reader: from script bundles (<see cref="beZip"/>) or from search
/// folders of loose .lua files. A state's <c>require</c> and DoFile use the reader installed as its
/// <see cref="LuaState.Reader"/>.
/// </summary>
public class LuaFileReader
{
    private readonly List<string> _searchPaths = new();

    /// <summary>Read scripts from bundles (true) or from the search folders (false).</summary>
    public bool beZip { get; set; }

    /// <summary>Script bundles by search name.</summary>
    protected Dictionary<string, IScriptBundle> zipMap { get; } = new(StringComparer.Ordinal);

    public IReadOnlyList<string> SearchPaths => _searchPaths;

    public void AddSearchPath(string folder)
    {
        string full = Path.GetFullPath(folder);
        if (!_searchPaths.Contains(full)) _searchPaths.Add(full);
    }

    public void RemoveSearchPath(string folder) => _searchPaths.Remove(Path.GetFullPath(folder));

    /// <summary>"Common.Util" and "Common/Util.lua" both become "Common/Util".</summary>
    public static string Normalize(string name)
    {
        string n = name.Replace('\\', '/');
        if (n.EndsWith(".lua", StringComparison.Ordinal)) n = n[..^4];
        else if (!n.Contains('/')) n = n.Replace('.', '/');
        return n;
    }

    /// <summary>
    /// The path of the script in the first search folder that has it, or "" when none does. A name
    /// that would leave the folder (rooted, or with a ".." part) or that no file can have (a NUL or
    /// another character the file system refuses) is never found.
    /// </summary>
    public string FindFile(string fileName)
    {
        string name = Normalize(fileName);
        if (!IsScriptName(name) || Path.IsPathRooted(name) || name.Split('/').Any(p => p == ".." || p.Length == 0)) return "";
        foreach (string folder in _searchPaths)
        {
            string path;
            try
            {
                path = Path.GetFullPath(Path.Combine(folder, name + ".lua"));
            }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
            {
                continue;
            }
            if (!path.StartsWith(folder.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal)) continue;
            if (File.Exists(path)) return path;
        }
        return "";
    }

    /// <summary>A name a script can have: not empty, no NUL or other path-invalid character.</summary>
    public static bool IsScriptName(string name) =>
        name.Length > 0 && name.IndexOfAny(Path.GetInvalidPathChars()) < 0;

    /// <summary>The bytes of a script, or null when it cannot be found.</summary>
    public virtual byte[]? ReadFile(string fileName)
    {
        string path = FindFile(fileName);
        return path.Length == 0 || !File.Exists(path) ? null : File.ReadAllBytes(path);
    }
}
