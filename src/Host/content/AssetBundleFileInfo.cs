/*
 * Turns one manifest line, or its separate values, into an entry whose hash is checked before
 * anything is derived from it. Both constructors end in Derive, which cuts the sign out of the
 * hash and builds the variant and the signed names once, so these stay consistent with the name
 * and hash. The static name methods work on text alone and convert between plain and signed file
 * names. ToString writes the line form that the text constructor reads.
 */
using System.Globalization;

namespace DiceHost.Content;

/// <summary>One manifest line: a bundle's plain name, content hash and size, with its signed names.</summary>
public sealed class AssetBundleFileInfo
{
    /// <summary>Parses "fileName|hash128|size"; throws <see cref="FormatException"/> for a line that does not fit.</summary>
    public AssetBundleFileInfo(string text)
    {
        string[] parts = (text ?? "").Trim().Split(AssetBundleConst.FieldSeparator);
        if (parts.Length < 3) throw new FormatException($"expected fileName|hash128|size, found \"{text}\"");
        // NumberStyles.None admits digits only, so a sign, a thousands separator or a value above
        // the ulong range is rejected here.
        if (!ulong.TryParse(parts[2].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out ulong parsedSize))
            throw new FormatException($"size \"{parts[2]}\" is not a decimal number");
        (fileName, hash128, size) = (parts[0].Trim(), parts[1].Trim(), parsedSize);
        if (!IsPlainFileName(fileName)) throw new FormatException($"\"{fileName}\" is not a plain file name");
        CheckHash(hash128);
        Derive();
    }

    /// <summary>Builds an entry; a 16-character hash (a manifest's sign) is padded with "00000000" on both sides.</summary>
    public AssetBundleFileInfo(string fileName, string hash128, ulong size)
    {
        string h = (hash128 ?? "").Trim();
        // The padding puts the sign where Derive looks for it: 8 + 16 + 8 makes 32 characters, and
        // Substring(8, 16) returns the original 16.
        if (h.Length == 16) h = "00000000" + h + "00000000";
        CheckHash(h);
        this.fileName = fileName;
        this.hash128 = h;
        this.size = size;
        Derive();
    }

    /// <summary>Names from manifests become file names in one folder, so they may not name a path.</summary>
    public static bool IsPlainFileName(string name) =>
        name.Length > 0 && name != "." && name != ".." && name.IndexOfAny(['/', '\\', ':', '\0']) < 0 && !name.Any(char.IsControl);

    public string fileName { get; }
    public string hash128 { get; }
    public ulong size { get; }
    public string sign { get; private set; } = "";
    public string variant { get; private set; } = "";
    public string signedFileName { get; private set; } = "";
    public string signedFileNameWithoutVariant { get; private set; } = "";

    // The sign becomes part of a file name: only hexadecimal digits are accepted.
    private static void CheckHash(string hash)
    {
        // Derive reads characters 8 to 23, so 24 is the shortest length at which its Substring
        // call cannot throw.
        if (hash.Length < 24) throw new FormatException($"hash \"{hash}\" is shorter than 24 characters");
        if (!hash.All(char.IsAsciiHexDigit)) throw new FormatException($"hash \"{hash}\" is not hexadecimal");
    }

    private void Derive()
    {
        sign = hash128.Substring(8, 16);
        string[] dotted = fileName.Split(AssetBundleConst.VariantSeparator);
        variant = dotted.Length > 1 ? dotted[1] : "";
        signedFileName = GetSignedFileName(fileName, sign);
        // Cuts at the first dot, whereas GetSignedFileName cuts at the last. With one dot,
        // "a.english" gives "a-<sign>" here and "a-<sign>.english" there; "a.b.c" gives "a-<sign>"
        // and "a.b-<sign>.c", with the variant "b".
        signedFileNameWithoutVariant = fileName.Contains(AssetBundleConst.VariantSeparator)
            ? dotted[0] + AssetBundleConst.SignSeparator + sign
            : signedFileName;
    }

    /// <summary>
    /// Drops any folder part, then puts the sign before the last extension; a name without a dot
    /// simply ends in the sign.
    /// </summary>
    public static string GetSignedFileName(string fileName, string sign)
    {
        string last = LastComponent(fileName);
        int dot = last.LastIndexOf('.');
        string stem = dot >= 0 ? last[..dot] : last;
        string ext = dot >= 0 ? last[dot..] : "";
        return stem + AssetBundleConst.SignSeparator + sign + ext;
    }

    /// <summary>
    /// Reverses GetSignedFileName by dropping everything from the first dash of the stem and
    /// putting the extension back; a stem without a dash is kept whole.
    /// </summary>
    public static string GetUnsignedFileName(string signedFileName)
    {
        string last = LastComponent(signedFileName);
        int dot = last.LastIndexOf('.');
        string stem = dot >= 0 ? last[..dot] : last;
        string ext = dot >= 0 ? last[dot..] : "";
        int dash = stem.IndexOf(AssetBundleConst.SignSeparator);
        return (dash >= 0 ? stem[..dash] : stem) + ext;
    }

    private static string LastComponent(string path) => path[(path.LastIndexOfAny(['/', '\\']) + 1)..];

    public override string ToString() =>
        string.Join(AssetBundleConst.FieldSeparator, fileName, hash128, size.ToString(CultureInfo.InvariantCulture));
}
