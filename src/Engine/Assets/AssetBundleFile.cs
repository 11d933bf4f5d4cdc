using System.Text;

namespace DiceHost.Engine.Assets;

/// <summary>
/// The bundle file format: "DHAB", a version byte, the bundle name, the entry count, one index
/// record per entry (name, type tag, content path, offset, length; strings length-prefixed UTF-8,
/// numbers little-endian), then the entries' bytes. The index alone tells where every entry is,
/// so a reader loads only the entries it is asked for. Writing is deterministic: entries keep the
/// order they were added in and nothing time- or machine-dependent is written.
/// </summary>
public static class AssetBundleFile
{
    public const string Magic = "DHAB";
    public const byte Version = 1;

    public static byte[] Write(string bundleName, IReadOnlyList<(string name, string type, string path, byte[] data)> entries)
    {
        var seen = new HashSet<(string, string)>();
        foreach (var e in entries)
            if (!seen.Add((e.name, e.type))) throw new ArgumentException($"bundle '{bundleName}' has two {e.type} entries named '{e.name}'");
        using var index = new MemoryStream();
        using (var w = new BinaryWriter(index, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Encoding.ASCII.GetBytes(Magic));
            w.Write(Version);
            w.Write(bundleName);
            w.Write(entries.Count);
            foreach (var e in entries)
            {
                w.Write(e.name);
                w.Write(e.type);
                w.Write(e.path);
                w.Write(0L);
                w.Write(0L);
            }
        }
        long offset = index.Length;
        byte[] result = new byte[offset + entries.Sum(e => (long)e.data.Length)];
        using (var w = new BinaryWriter(new MemoryStream(result), Encoding.UTF8))
        {
            w.Write(Encoding.ASCII.GetBytes(Magic));
            w.Write(Version);
            w.Write(bundleName);
            w.Write(entries.Count);
            foreach (var e in entries)
            {
                w.Write(e.name);
                w.Write(e.type);
                w.Write(e.path);
                w.Write(offset);
                w.Write((long)e.data.Length);
                e.data.CopyTo(result, offset);
                offset += e.data.Length;
            }
        }
        return result;
    }

    // The smallest index record: three empty strings (one length byte each) and two 64-bit numbers.
    private const int MinRecordSize = 3 + 8 + 8;

    /// <summary>
    /// Reads the bundle name and index; throws <see cref="InvalidDataException"/> (and nothing else
    /// for bad content) for a file that is not a whole bundle.
    /// </summary>
    public static (string name, AssetBundleEntry[] entries) ReadIndex(Stream stream, string source)
    {
        long length = stream.Length;
        try
        {
            using var r = new BinaryReader(stream, Encoding.UTF8, leaveOpen: true);
            byte[] magic = r.ReadBytes(4);
            if (magic.Length != 4 || Encoding.ASCII.GetString(magic) != Magic) throw Corrupt(source, "it does not start with the bundle mark");
            byte version = r.ReadByte();
            if (version != Version) throw Corrupt(source, $"format version {version} is not supported");
            string name = r.ReadString();
            int count = r.ReadInt32();
            if (count < 0 || count > length) throw Corrupt(source, $"entry count {count} is impossible");
            // Room for no more records than the rest of the file can hold, whatever the count says.
            var entries = new List<AssetBundleEntry>((int)System.Math.Min(count, (length - stream.Position) / MinRecordSize));
            for (int i = 0; i < count; i++)
            {
                var e = new AssetBundleEntry(r.ReadString(), r.ReadString(), r.ReadString(), r.ReadInt64(), r.ReadInt64());
                if (e.Offset < 0 || e.Length < 0 || e.Offset > length - e.Length)
                    throw Corrupt(source, $"entry '{e.Name}' lies outside the file");
                entries.Add(e);
            }
            return (name, entries.ToArray());
        }
        catch (EndOfStreamException)
        {
            throw Corrupt(source, "the index is cut short");
        }
        catch (Exception e) when (e is FormatException or IOException)
        {
            // A string's length prefix that is malformed (FormatException) or negative (IOException).
            throw Corrupt(source, "its index cannot be read (" + e.Message.TrimEnd('.') + ")");
        }
    }

    private static InvalidDataException Corrupt(string source, string why) => new($"'{source}' is not a valid bundle: {why}.");
}
