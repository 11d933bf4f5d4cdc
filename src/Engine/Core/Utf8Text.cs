using System.Text;

namespace DiceHost.Engine.Core;

/// <summary>
/// The one way downloaded and packaged texts become strings: UTF-8, with a leading byte-order
/// mark dropped. Editors on some systems write the mark; kept, it would glue itself to the first
/// name of a manifest or the first key of a table and make that entry silently unfindable.
/// </summary>
public static class Utf8Text
{
    private const char ByteOrderMark = '\uFEFF';

    /// <summary>The bytes without a leading UTF-8 byte-order mark.</summary>
    public static ReadOnlySpan<byte> SkipByteOrderMark(ReadOnlySpan<byte> bytes) =>
        bytes.StartsWith(Encoding.UTF8.Preamble) ? bytes[Encoding.UTF8.Preamble.Length..] : bytes;

    /// <summary>Decodes UTF-8, dropping a leading byte-order mark.</summary>
    public static string Decode(ReadOnlySpan<byte> bytes) => Encoding.UTF8.GetString(SkipByteOrderMark(bytes));

    /// <summary>The text without a leading byte-order mark, for text that was decoded elsewhere.</summary>
    public static string StripByteOrderMark(string text) =>
        text.Length > 0 && text[0] == ByteOrderMark ? text[1..] : text;
}
