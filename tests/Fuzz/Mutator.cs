/*
 * Turns one corpus input into a new one by applying a random number of small edits to a private
 * copy. Mutate picks the number of rounds, MutateOnce performs one of eleven equally likely edits,
 * and Pos chooses the offsets. All choices come from the one Random passed in, so adding, removing
 * or reordering a draw changes all later outputs for the same seed. Output is also tied to the
 * corpus, since splices pick entries from it by index.
 */
using System.Buffers.Binary;

namespace DiceHost.Fuzz;

/// <summary>
/// Makes new inputs from old ones: bit flips, byte inserts and deletes, splices with other corpus
/// entries, boundary integers, long runs and truncation, a few stacked per input. Seeded, so a
/// worker's inputs are the same on every run with the same seed.
/// </summary>
public sealed class Mutator(Random random, int maxLength)
{
    /// <summary>
    /// Values at the edges of the 8, 16, 32 and 64 bit ranges, used both as raw bytes and as
    /// decimal text.
    /// </summary>
    private static readonly long[] s_boundaries =
        [0, 1, -1, 0x7F, 0x80, 0xFF, 0x100, 0x7FFF, 0x8000, 0xFFFF, 0x10000, int.MaxValue, int.MinValue, uint.MaxValue, long.MaxValue, long.MinValue];

    private static readonly string[] s_tokens =
        ["0", "-1", "1e309", "-0", "NaN", "Infinity", "\"\"", "null", "[]", "{}", "true", "\\u0000", "\\ud800", "|", "\n", "..", "/", "\0", "<", ">", "=", "\"", "9999999999999999999999"];

    public byte[] Mutate(byte[] input, IReadOnlyList<byte[]> corpus)
    {
        // Copying keeps the caller's array intact, which matters because corpus entries are
        // reused.
        var buf = new List<byte>(input);
        // Three times in four this gives 1 to 4 rounds, otherwise 1 to 16.
        int rounds = 1 + random.Next(random.Next(4) == 0 ? 16 : 4);
        for (int i = 0; i < rounds; i++) MutateOnce(buf, corpus);
        // The limit is applied once, after all rounds, so the buffer can grow well past it
        // meanwhile. Only the tail is lost.
        if (buf.Count > maxLength) buf.RemoveRange(maxLength, buf.Count - maxLength);
        return buf.ToArray();
    }

    /// <summary>
    /// With end set, the result may equal buf.Count, which is valid for inserting but not for
    /// indexing. An empty buffer gives 0, so callers that read or overwrite a byte check the count
    /// first.
    /// </summary>
    private int Pos(List<byte> buf, bool end = false) => buf.Count == 0 ? 0 : random.Next(buf.Count + (end ? 1 : 0));

    private void MutateOnce(List<byte> buf, IReadOnlyList<byte[]> corpus)
    {
        switch (random.Next(11))
        {
            case 0: // bit flip
                if (buf.Count > 0) { int p = Pos(buf); buf[p] ^= (byte)(1 << random.Next(8)); }
                break;
            case 1: // random byte
                if (buf.Count > 0) buf[Pos(buf)] = (byte)random.Next(256);
                break;
            case 2: // insert bytes
            {
                int n = 1 + random.Next(8);
                var ins = new byte[n];
                random.NextBytes(ins);
                buf.InsertRange(Pos(buf, true), ins);
                break;
            }
            case 3: // delete a range
                if (buf.Count > 0)
                {
                    int p = Pos(buf);
                    // Deletes up to 8 bytes, or one time in eight up to 256, clamped to what is
                    // left after p.
                    buf.RemoveRange(p, System.Math.Min(buf.Count - p, 1 + random.Next(random.Next(8) == 0 ? 256 : 8)));
                }
                break;
            case 4: // splice with another corpus entry
                if (corpus.Count > 0)
                {
                    byte[] other = corpus[random.Next(corpus.Count)];
                    if (other.Length == 0) break;
                    int from = random.Next(other.Length);
                    int len = System.Math.Min(other.Length - from, 1 + random.Next(256));
                    int at = Pos(buf, true);
                    // Half the time the piece overwrites instead of being inserted. Near the end
                    // fewer bytes are removed than added: with 10 bytes, at = 7 and len = 5, 3 go
                    // and 5 come, leaving 12.
                    if (random.Next(2) == 0 && buf.Count > at) buf.RemoveRange(at, System.Math.Min(len, buf.Count - at));
                    buf.InsertRange(at, other.AsSpan(from, len).ToArray());
                }
                break;
            case 5: // boundary integer, binary
            {
                long v = s_boundaries[random.Next(s_boundaries.Length)];
                // The width is 1, 2, 4 or 8 bytes, and a wider value is cut to its low bytes.
                int width = 1 << random.Next(4);
                Span<byte> b = stackalloc byte[8];
                BinaryPrimitives.WriteInt64LittleEndian(b, v);
                // Reversing just the used bytes gives big-endian order: 0x100 at width 2 is 00 01
                // and becomes 01 00.
                if (random.Next(2) == 0) b[..width].Reverse();
                int p = Pos(buf, true);
                for (int i = 0; i < width; i++)
                {
                    // Overwrites in place and appends whatever runs past the end, so the integer
                    // is always written whole, even into an empty buffer.
                    if (p + i < buf.Count) buf[p + i] = b[i];
                    else buf.Add(b[i]);
                }
                break;
            }
            case 6: // boundary number or token, as text
            {
                string t = random.Next(2) == 0 ? s_boundaries[random.Next(s_boundaries.Length)].ToString(System.Globalization.CultureInfo.InvariantCulture) : s_tokens[random.Next(s_tokens.Length)];
                buf.InsertRange(Pos(buf, true), System.Text.Encoding.UTF8.GetBytes(t));
                break;
            }
            case 7: // a long run of one byte, or of a copied chunk
            {
                // One run in four is long, 1000 to 20999 bytes; the others are 16 to 271.
                int n = random.Next(4) == 0 ? 1000 + random.Next(20000) : 16 + random.Next(256);
                int p = Pos(buf, true);
                if (buf.Count > 0 && random.Next(2) == 0)
                {
                    int from = Pos(buf);
                    // The chunk holds at least one byte because the buffer is not empty; the loop
                    // below would never end on an empty one. Whole chunks are added, so the run
                    // can exceed n by up to 15 bytes.
                    byte[] chunk = buf.GetRange(from, System.Math.Min(buf.Count - from, 1 + random.Next(16))).ToArray();
                    var run = new List<byte>(n);
                    while (run.Count < n) run.AddRange(chunk);
                    buf.InsertRange(p, run);
                }
                else
                {
                    // The byte is picked once, before Repeat, so the whole run has the same value.
                    buf.InsertRange(p, Enumerable.Repeat(buf.Count > 0 && random.Next(2) == 0 ? buf[Pos(buf)] : (byte)random.Next(256), n));
                }
                break;
            }
            case 8: // truncation
                // keep is below the count, so at least one byte goes, and the input may end up
                // empty.
                if (buf.Count > 0) { int keep = random.Next(buf.Count); buf.RemoveRange(keep, buf.Count - keep); }
                break;
            case 9: // copy a chunk elsewhere in the input
                if (buf.Count > 1)
                {
                    int from = Pos(buf);
                    byte[] chunk = buf.GetRange(from, System.Math.Min(buf.Count - from, 1 + random.Next(64))).ToArray();
                    buf.InsertRange(Pos(buf, true), chunk);
                }
                break;
            default: // small arithmetic on a byte
                // Adds -16 to 16 and keeps the low eight bits, so 250 + 10 becomes 4. A draw of 0
                // leaves the byte as it was.
                if (buf.Count > 0) { int p = Pos(buf); buf[p] = (byte)(buf[p] + random.Next(-16, 17)); }
                break;
        }
    }
}
