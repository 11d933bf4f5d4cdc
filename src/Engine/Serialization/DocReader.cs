/*
 * Turns UTF-8 JSON into a tree of DocNode values, each carrying the line it starts on. Parse
 * indexes the line starts, then ReadValue recurses over one forward-only reader, passed by ref so
 * that nested calls advance the same position. Malformed JSON and undecodable text both end as a
 * DocumentException with a single error, so parsing stops at the first problem.
 */
using System.Text.Json;
using DiceHost.Engine.Core;

namespace DiceHost.Engine.Serialization;

/// <summary>Parses JSON into <see cref="DocNode"/> trees with line numbers (comments and trailing commas allowed).</summary>
public static class DocReader
{
    public static DocNode Parse(ReadOnlySpan<byte> utf8, string file)
    {
        // Strip the mark before building the map and the reader: token offsets can only be looked
        // up if both count from the same first byte.
        utf8 = Utf8Text.SkipByteOrderMark(utf8);
        var lines = new LineMap(utf8);
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions
        {
            CommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            MaxDepth = 256,
        });
        try
        {
            if (!reader.Read()) throw Fail(file, 1, "the document is empty");
            DocNode root = ReadValue(ref reader, lines);
            if (reader.Read()) throw Fail(file, lines.LineOf(reader.TokenStartIndex), "unexpected content after the document's end");
            return root;
        }
        catch (JsonException e)
        {
            throw Fail(file, (int)(e.LineNumber ?? 0) + 1, "invalid JSON: " + FirstSentence(e.Message));
        }
        catch (InvalidOperationException e)
        {
            // A string that is not valid UTF-8, or escapes a lone surrogate, fails only when decoded.
            throw Fail(file, lines.LineOf(reader.TokenStartIndex), "invalid text: " + e.Message.TrimEnd('.'));
        }
    }

    private static string FirstSentence(string message)
    {
        // The reader's messages end with their own position, starting at " LineNumber"; it is cut
        // because the error already names the line.
        int cut = message.IndexOf(" LineNumber", StringComparison.Ordinal);
        return (cut > 0 ? message[..cut] : message).TrimEnd(' ', '.');
    }

    private static DocumentException Fail(string file, int line, string message) => new([new DocumentError(file, line, message)]);

    /// <summary>
    /// Expects the reader on the value's first token and leaves it on the last one, so the next
    /// Read in a caller's loop reaches the next member, item or closing bracket.
    /// </summary>
    private static DocNode ReadValue(ref Utf8JsonReader r, LineMap lines)
    {
        int line = lines.LineOf(r.TokenStartIndex);
        switch (r.TokenType)
        {
            case JsonTokenType.StartObject:
            {
                var members = new List<KeyValuePair<string, DocNode>>();
                while (r.Read() && r.TokenType != JsonTokenType.EndObject)
                {
                    string key = r.GetString()!;
                    r.Read();
                    // Repeated keys are all kept in order; DocNode's indexer then picks the last.
                    members.Add(new(key, ReadValue(ref r, lines)));
                }
                return new DocNode(DocNodeKind.Object, line, members: members);
            }
            case JsonTokenType.StartArray:
            {
                var items = new List<DocNode>();
                while (r.Read() && r.TokenType != JsonTokenType.EndArray) items.Add(ReadValue(ref r, lines));
                return new DocNode(DocNodeKind.Array, line, items: items);
            }
            case JsonTokenType.String: return new DocNode(DocNodeKind.String, line, text: r.GetString());
            case JsonTokenType.Number: return new DocNode(DocNodeKind.Number, line, number: r.GetDouble());
            case JsonTokenType.True: return new DocNode(DocNodeKind.Bool, line, flag: true);
            case JsonTokenType.False: return new DocNode(DocNodeKind.Bool, line, flag: false);
            default: return new DocNode(DocNodeKind.Null, line);
        }
    }

    /// <summary>Byte offsets of line starts, for turning a token offset into a line number.</summary>
    private sealed class LineMap
    {
        private readonly List<long> _starts = [0];

        public LineMap(ReadOnlySpan<byte> text)
        {
            for (int i = 0; i < text.Length; i++)
                if (text[i] == (byte)'\n') _starts.Add(i + 1);
        }

        public int LineOf(long offset)
        {
            int i = _starts.BinarySearch(offset);
            return (i >= 0 ? i : ~i - 1) + 1;
        }
    }
}
