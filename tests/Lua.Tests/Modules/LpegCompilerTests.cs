/*
 * Compares two compilations of the same random pattern, optimized and plain, on every string over
 * a, b and c of up to five letters. Gen builds a pattern tree, MakeGrammar joins several trees
 * when rules are asked for, and Outcome turns a run into text so that end position, captures and
 * failure compare as one string. The seed fixes the random sequence, so a failing pattern number
 * can be reproduced.
 */
using DiceHost.Lua.Modules.Lpeg;
using Cap = DiceHost.Lua.Modules.Lpeg.LpegNode.Cap;

namespace DiceHost.Lua.Tests.Modules;

/// <summary>
/// The compiler skips backtrack entries where the next character settles a choice and turns calls before a return
/// into jumps. Those shortcuts must never change a result: random patterns and grammars over a three-letter
/// alphabet match every short subject exactly as the plain code (an entry for every choice) does, captures included.
/// </summary>
public class LpegCompilerTests
{
    private sealed class Gen(int seed)
    {
        private readonly Random _r = new(seed);
        /// <summary>
        /// How many rules an open reference may name; zero means that no references are generated.
        /// </summary>
        private int _rules;

        public LpegNode Pattern(int depth, int rules = 0)
        {
            _rules = rules;
            return Node(depth);
        }

        private LpegNode Node(int depth)
        {
            // Mostly sequences and choices of short strings and sets: the shapes whose first characters decide.
            int pick = depth <= 0 ? _r.Next(4) : 4 + _r.Next(16);
            // At depth zero pick is 0 to 3, the cases without children; above that it is 4 to 19.
            // Those cases pass on depth - 1, so the tree always ends.
            switch (pick)
            {
                case 0 or 1: return LpegNode.Str([.. Enumerable.Range(0, 1 + _r.Next(2)).Select(_ => (byte)('a' + _r.Next(3)))]);
                case 2:
                    var set = new bool[256];
                    // Each letter is in or out by a coin toss, so an empty set, which matches
                    // nothing, can also occur.
                    foreach (byte c in "abc"u8) set[c] = _r.Next(2) == 0;
                    return _r.Next(4) == 0 ? LpegNode.Any(1 + _r.Next(2)) : LpegNode.CharSet(set);
                case 3: return _rules > 0 && _r.Next(2) == 0 ? LpegNode.OpenRef((long)(1 + _r.Next(_rules))) : LpegNode.Str([(byte)('a' + _r.Next(3))]);
                case <= 7: return LpegNode.Seq(Node(depth - 1), Node(depth - 1));
                case <= 10: return LpegNode.Choice(Node(depth - 1), Node(depth - 1));
                case 11:
                    LpegNode body = Node(depth - 1);
                    // A loop whose body can match nothing would never advance. A body that may do
                    // so gets a leading a, and one with open references gets it without asking
                    // Nullable, since what it refers to is not known yet.
                    if (body.HasOpenRefs || LpegCompiler.Nullable(body)) body = LpegNode.Seq(LpegNode.Str("a"u8.ToArray()), body);
                    return LpegNode.Star(body, _r.Next(2));
                case 12 or 13: return LpegNode.AtMost(Node(depth - 1), 1 + _r.Next(2));
                case 14: return LpegNode.Not(Node(depth - 1));
                case 15: return LpegNode.And(Node(depth - 1));
                case 16: return LpegNode.Capture(Cap.Simple, Node(depth - 1));
                case 17:
                    LpegNode alt = Node(depth - 1);
                    if (_r.Next(2) == 0 || alt.HasOpenRefs || LpegCompiler.Nullable(alt)) return LpegNode.Choice(alt, LpegNode.TrueNode);
                    // Tries alt at each position and otherwise skips one character, so the loop
                    // always moves on. The guard above keeps out an alt that could match nothing.
                    return LpegNode.Star(LpegNode.Choice(alt, LpegNode.Any(1)), 0);
                default: return LpegNode.Seq(Node(depth - 1), LpegNode.Seq(Node(depth - 1), Node(depth - 1)));
            }
        }
    }

    private static IEnumerable<byte[]> Subjects()
    {
        yield return [];
        for (int len = 1; len <= 5; len++)
        {
            int count = (int)Math.Pow(3, len);
            for (int k = 0; k < count; k++)
            {
                var s = new byte[len];
                // Reads k as a base-3 number, lowest digit first. For length 2, k = 5 has the
                // digits 2 and 1 and gives cb. With the empty string there are 1 + 3 + 9 + 27 + 81
                // + 243 = 364 subjects.
                for (int i = 0, v = k; i < len; i++, v /= 3) s[i] = (byte)('a' + v % 3);
                yield return s;
            }
        }
    }

    private static string Outcome(LpegMatcher matcher, LpegCaptures caps, LpegProgram program, byte[] subject)
    {
        try
        {
            int end = matcher.Run(program, subject, 0, 100_000);
            // A negative end means no match. Otherwise the text holds the end and the position of
            // each capture's opening or closing entry, so equal ends with different captures still
            // differ.
            return end < 0 ? "fail" : end + ":" + string.Join(",", caps.List.Select(c => c.Close ? ")" + c.Pos : "(" + c.Pos));
        }
        catch (LuaException e)
        {
            return "error " + e.Message;
        }
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 0)]
    [InlineData(3, 2)]
    [InlineData(4, 3)]
    public void OptimizedCodeMatchesLikeThePlainCode(int seed, int rules)
    {
        using var state = new LuaState();
        var caps = new LpegCaptures(state, state.L, 0, 0, 0);
        var matcher = new LpegMatcher(caps);
        var gen = new Gen(seed);
        byte[][] subjects = Subjects().ToArray();
        int compared = 0;
        for (int n = 0; n < 1500; n++)
        {
            LpegNode root;
            try
            {
                if (rules == 0) root = gen.Pattern(4);
                else
                {
                    var bodies = new LpegNode[rules];
                    var names = new object?[rules];
                    for (int i = 0; i < rules; i++)
                    {
                        bodies[i] = gen.Pattern(3, rules);
                        // Boxed as long from 1 upwards, the same form that the generator gives to
                        // OpenRef.
                        names[i] = (long)(i + 1);
                    }
                    root = LpegCompiler.MakeGrammar(names, bodies, 1_000_000 + seed * 1000 + n);
                }
            }
            catch (LuaException)
            {
                continue; // left-recursive or looping on empty: refused when built, nothing to compare
            }
            LpegProgram optimized = LpegCompiler.Compile(root), plain = LpegCompiler.Compile(root, plain: true);
            foreach (byte[] s in subjects)
            {
                string want = Outcome(matcher, caps, plain, s);
                // Only an error from the plain code is skipped. If the plain code finishes and the
                // optimized code raises, the texts differ and the test fails.
                if (want.StartsWith("error", StringComparison.Ordinal)) continue;
                Assert.True(want == Outcome(matcher, caps, optimized, s), $"pattern #{n} on '{System.Text.Encoding.ASCII.GetString(s)}': plain {want}, optimized {Outcome(matcher, caps, optimized, s)}");
                compared++;
            }
        }
        // Refused patterns and skipped errors are not counted, so this stops the test from passing
        // when it has compared almost nothing.
        Assert.True(compared > 10_000, $"only {compared} comparisons: the generator makes too few usable patterns");
    }
}
