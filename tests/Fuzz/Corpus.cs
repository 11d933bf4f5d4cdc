using System.Security.Cryptography;

namespace DiceHost.Fuzz;

/// <summary>
/// A target's folder of inputs that once failed (corpus/&lt;target&gt;/*.bin, each with a .txt saying
/// why), replayed first on every run. "known.txt" lists the ones still failing on purpose (a fault
/// whose fix is elsewhere), one "file signature" per line; their failures are reported, not counted.
/// </summary>
public sealed class Corpus
{
    public const string KnownFile = "known.txt";

    public Corpus(string root, string target)
    {
        Folder = Path.Combine(root, target);
        Files = Directory.Exists(Folder)
            ? Directory.GetFiles(Folder, "*.bin").Order(StringComparer.Ordinal).ToArray()
            : [];
        string known = Path.Combine(Folder, KnownFile);
        if (File.Exists(known))
            foreach (string line in File.ReadAllLines(known))
            {
                string l = line.Trim();
                if (l.Length == 0 || l.StartsWith('#')) continue;
                string[] parts = l.Split(' ', 2, StringSplitOptions.TrimEntries);
                KnownFiles.Add(parts[0]);
                if (parts.Length > 1) KnownSignatures.Add(parts[1]);
            }
    }

    public string Folder { get; }
    public string[] Files { get; }
    public HashSet<string> KnownFiles { get; } = new(StringComparer.Ordinal);
    public HashSet<string> KnownSignatures { get; } = new(StringComparer.Ordinal);

    public bool IsKnown(int replayIndex, string signature) =>
        (replayIndex >= 0 && replayIndex < Files.Length && KnownFiles.Contains(Path.GetFileName(Files[replayIndex])))
        || KnownSignatures.Contains(signature);

    /// <summary>Writes a new finding and its description; the name comes from the input's hash, so a finding is written once.</summary>
    public string Save(string kind, byte[] input, string description)
    {
        Directory.CreateDirectory(Folder);
        string name = kind + "-" + Convert.ToHexStringLower(SHA256.HashData(input))[..12];
        string path = Path.Combine(Folder, name + ".bin");
        File.WriteAllBytes(path, input);
        File.WriteAllText(Path.Combine(Folder, name + ".txt"), description.TrimEnd() + "\n");
        return path;
    }
}
