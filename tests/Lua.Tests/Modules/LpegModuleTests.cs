/*
 * Runs Lua scripts against the lpeg module and compares the matches, captures and error texts that
 * come back. The theories keep Lua source in their data rows and hand it to ModuleEval, which
 * creates a state per case and returns either the joined values or the error message. The three
 * facts near the end create their own LuaState, because they run several statements and compare
 * typed values instead of joined text. Stack limits are set inside the script that relies on them,
 * ahead of the match.
 */
namespace DiceHost.Lua.Tests.Modules;

/// <summary>
/// Expected numbers are mostly end positions: a match without captures returns the 1-based position
/// after the matched text, so 'abc' against 'abcd' gives 4, and a failed match gives nil. Once a
/// pattern captures something, the captured values take the place of that position, which is why
/// m.C'b' / {a = 'ok'} gives 2 for 'b': the lookup finds nothing, so no value is left.
/// </summary>
public class LpegModuleTests
{
    /// <summary>Each case is a Lua expression; its values, joined by "|" through tostring, must equal the expectation.</summary>
    [Theory]
    // basic patterns and operators
    [InlineData("m.match(m.P'abc', 'abcd')", "4")]
    [InlineData("m.match(m.P'abc', 'abd')", "nil")]
    [InlineData("m.match(m.P(3), 'abcd'), m.match(m.P(5), 'abcd'), m.match(m.P(-3), 'ab'), m.match(m.P(-2), 'ab')", "4|nil|1|nil")]
    [InlineData("m.match(m.P(true), 'x'), m.match(m.P(false), 'x')", "1|nil")]
    [InlineData("m.match(m.S'abc'^1, 'cabxd'), m.match(m.R('az', 'AZ')^0, 'HeLLo1')", "4|6")]
    [InlineData("m.match(m.P'a' * 'b' + 'ac', 'ac'), m.match('a' * m.P'b'^-2 * 'c', 'abbc'), m.match('a' * m.P'b'^-2 * 'c', 'abbbc')", "3|5|nil")]
    [InlineData("m.match(m.P'ab'^2, 'ababab'), m.match(m.P'ab'^2, 'ab')", "7|nil")]
    [InlineData("m.match(m.R'az'^1 - 'end', 'endx'), m.match((1 - m.P'x')^0, 'abcxd')", "nil|4")]
    [InlineData("m.match(#m.P'a' * 'ab', 'ab'), m.match(-m.P'a' * 1, 'a'), m.match(-m.P'a' * 1, 'b')", "3|nil|2")]
    [InlineData("m.match(m.P'b' * m.B'b' * 'c', 'bc'), m.match(m.P'a' * m.B'b', 'a')", "3|nil")]
    [InlineData("m.match(m.P'a', 'xa', 2), m.match(m.P'a', 'xa', -1), m.match(m.P(0), 'abc', 10)", "3|3|4")]
    [InlineData("m.match('abc', 'abc'), m.match(m.P'', '')", "4|1")]
    // captures
    [InlineData("m.match(m.C(m.R'az'^1) * m.Cp(), 'hello world')", "hello|6")]
    [InlineData("m.match(m.C(m.C'a' * m.C'b'), 'ab')", "ab|a|b")]
    [InlineData("m.match(m.Cc(1, 'x', true) * 'a', 'a')", "1|x|true")]
    [InlineData("m.match(m.Carg(2) * m.Carg(1), '', 1, 'first', 'second')", "second|first")]
    [InlineData("m.match(m.Cg(m.C'a' * m.C'b') * m.C'c', 'abc')", "a|b|c")]
    [InlineData("m.match(m.Cg(m.C(1), 'k') * m.Cb'k' * m.Cb'k', 'z')", "z|z")]
    [InlineData("table.concat(m.match(m.Ct((m.C(m.R'az'^1) * m.P','^-1)^0), 'a,bc,d'), ' ')", "a bc d")]
    [InlineData("(function() local t = m.match(m.Ct(m.Cg(m.C'x', 'name') * m.C'y'), 'xy') return t.name, t[1], #t end)()", "x|y|1")]
    [InlineData("m.match(m.Cs((m.P'a' / 'A' + 1)^0), 'banana')", "bAnAnA")]
    [InlineData("m.match(m.Cs((m.C'a' / {a = 'X'} + m.C'n' / {} + 1)^0), 'banana')", "bXnXnX")]
    [InlineData("m.match(m.Cf(m.C(m.R'09') * (',' * m.C(m.R'09'))^0, function(a, b) return a + b end), '1,2,3')", "6")]
    [InlineData("m.match(m.C(m.R'az'^1) / '<%1|%0>', 'abc'), m.match((m.C'a' * m.C'b') / '%2%1%%', 'ab')", "<abc|abc>|ba%")]
    [InlineData("m.match((m.C'a' * m.C'b' * m.C'c') / 2, 'abc'), m.match(m.P'ab' / 0, 'ab'), m.match(m.P'ab' / 1, 'ab')", "b|3|ab")]
    [InlineData("m.match(m.C'a' / {a = 'ok'}, 'a'), m.match(m.C'b' / {a = 'ok'}, 'b')", "ok|2")]
    [InlineData("m.match(m.R'09'^1 / tonumber, '42x') + 1", "43")]
    [InlineData("m.match((m.C(1) * m.C(1)) / function(a, b) return b, a end, 'xy')", "y|x")]
    [InlineData("m.match(m.Cmt(m.C(m.R'09'^1), function(s, i, d) return i + tonumber(d), 'skip' .. d end), '2abcd')", "skip2")]
    [InlineData("m.match(m.Cmt(m.P'a', function(s, i) return false end) + 'a', 'a'), m.match(m.Cmt(m.P'a', function() return true end), 'a')", "2|2")]
    [InlineData("m.match(m.P(function(s, i) return i end) * 'x', 'x')", "2")]
    // grammars
    [InlineData("m.match(m.P{ 'S', S = '(' * m.V'S'^0 * ')' }, '(()(()))x')", "9")]
    [InlineData("m.match(m.P{ m.V(2) * -1, m.C(m.R'09'^1) * (',' * m.V(2))^-1 }, '1,22,333')", "1|22|333")]
    [InlineData("(function() local bal = m.P{ '(' * ((1 - m.S'()') + m.V(1))^0 * ')' } return m.match(bal, '(a(b)c)'), m.match(bal, '(a(b c)') end)()", "8|nil")]
    [InlineData("m.type(m.P'a'), m.type('a'), m.type(m.P{ m.P'a' }), m.version()", "pattern|nil|pattern|1.0.2")]
    [InlineData("m.match(m.locale().digit^1 * m.locale().space * m.locale().alpha, '12 x')", "5")]
    [InlineData("m.P'ab':match('abc'), m.match(m.S'', 'a')", "3|nil")]
    public void MatchesAndCaptures(string expression, string expected)
    {
        // The expression becomes an argument list, so Lua cuts a call that is not the last one
        // down to its first value and expands only the last call in full. A case that checks
        // several captures therefore needs its match in the last place. In the substitution case
        // with {} for 'n', the failed lookup leaves the matched text as it was, giving bXnXnX.
        Assert.Equal(expected, ModuleEval.Joined("""local m = require("lpeg")""", expression));
    }

    /// <summary>
    /// A choice decided by its next character keeps no backtrack entry, and a call right before a return is a jump:
    /// grammars like these run in a stack far smaller than their recursion (limit, pattern, subject, result).
    /// </summary>
    [Theory]
    [InlineData(400, "m.P{ 'S', S = 'a' * m.V'S' + 'b' }", "string.rep('a', 5000) .. 'b'", "5002")]
    [InlineData(10, "m.P{ 'a' * m.V(1) + '' }", "string.rep('a', 5000)", "5001")]
    [InlineData(10, "m.P{ '0' * m.V(2) + '1' * m.V(3) + -1, '0' * m.V(1) + '1' * m.V(4), '0' * m.V(4) + '1' * m.V(1), '0' * m.V(3) + '1' * m.V(2) }", "string.rep('0110', 5000)", "20001")]
    [InlineData(10, "m.P{ 'L', L = m.R'az' * (',' * m.V'L' + -1) }", "string.rep('a,', 4999) .. 'a'", "10000")]
    [InlineData(210, "m.P{ (m.P'a' * m.V(1))^0 * 'b' + 'c' }", "string.rep('a', 200) .. 'c' .. string.rep('b', 200)", "402")]
    public void CharacterDecidedChoicesAndTailCallsNeedNoStack(int limit, string pattern, string subject, string expected)
    {
        // The wrapping function lets setmaxstack run before the match within a single expression.
        // Results are the subject length plus one: 4999 times 'a,' and a final 'a' make 9999
        // characters, hence 10000. The case with limit 210 differs from the others: its call to
        // rule 1 sits inside a loop, so 200 open levels keep 200 returns on the stack and leave
        // room for only ten more entries.
        Assert.Equal(expected, ModuleEval.Joined("local m = require('lpeg')", $"(function() m.setmaxstack({limit}) return m.match({pattern}, {subject}) end)()"));
    }

    /// <summary>
    /// A failure inside an alternative that still has its backtrack entry comes back to that entry, not to where the
    /// rest of the match fails: a choice inside it may not skip its entry by what follows the enclosing choice.
    /// </summary>
    [Theory]
    [InlineData("(('aa' * m.P'bc'^-1 + 'aab') * 'e')", "aabe", "nil")]
    [InlineData("(m.P'xy' * (m.P'ab' + ''))^0 * 'xya'", "xya", "nil")]
    [InlineData("(m.P'xy' * (m.P'ab' + ''))^-1 * 'xya'", "xya", "nil")]
    [InlineData("(m.P'xy' * (m.P'ab' + ''))^-1 * 'xya'", "xyxya", "6")]
    [InlineData("m.P'a'^-1 * 'a'", "a", "nil")]
    [InlineData("(m.S'ab' * 'c' + 'a') * 'd'", "ad", "3")]
    // the search idiom skips characters no alternative can start, and a later failure still ends the loop after them
    [InlineData("m.Cs((m.P'ab' / 'X' + 1)^0)", "xxabyaab a", "xxXyaX a")]
    [InlineData("m.P'x' * (m.P'ab' * 'c' + 1)^0 * m.Cp()", "xyyab", "6")]
    [InlineData("(m.P'ab' * 'c' + m.P'b' * 'x' + 1)^0 * -1", "yyabcbab", "9")]
    // an alternative too big to work out its first characters in full is tested as "any character": it keeps its entry
    [InlineData("(function() local p = m.P'a' for i = 1, 500 do p = p + 'a' end return p + 'b' end)()", "b", "2")]
    public void ShortcutsKeepEveryChoiceResult(string pattern, string subject, string expected)
    {
        // The subject is pasted between single quotes, so it may not contain one. An ordered
        // choice that has succeeded is not reopened by a later failure: on 'aabe' the first
        // alternative takes 'aa', its optional 'bc' matches nothing, and 'e' then fails against
        // 'b', so the result is nil although 'aab' would have fitted. On 'ad' the failure comes
        // inside the first alternative, so the second is tried and the match ends at 3.
        Assert.Equal(expected, ModuleEval.Joined("local m = require('lpeg')", $"m.match({pattern}, '{subject}')"));
    }

    /// <summary>
    /// Errors may come from building a pattern or from running it, and both count here because the
    /// whole expression runs under pcall. Left recursion can be indirect: rule B starts with an
    /// optional 'x', so A can reach itself again without consuming anything. In the value limit
    /// case the joined pair counts 40000 values, and the second m.Cc brings the sum to 80000, above
    /// 65535.
    /// </summary>
    [Theory]
    [InlineData("m.P{ 'S', S = m.V'S' * 'a' + 'b' }", "rule 'S' may be left recursive")]
    [InlineData("m.P{ 'A', A = m.V'B', B = m.P'x'^-1 * m.V'A' }", "may be left recursive")]
    [InlineData("m.P{ 'S', S = m.V'T' }", "rule 'T' undefined in given grammar")]
    [InlineData("m.P{ 'S', X = 'a' }", "initial rule 'S' is not defined")]
    [InlineData("m.match(m.V'x', 'a')", "rule 'x' used outside a grammar")]
    [InlineData("m.P(true)^0", "loop body may accept empty string")]
    [InlineData("m.P{ 'S', S = (m.V'E')^0, E = m.P'a'^-1 }", "loop body may accept empty string")]
    [InlineData("m.B(m.P'a'^1)", "fixed length")]
    [InlineData("m.match(m.Cb'nope', 'a')", "back reference 'nope' not found")]
    [InlineData("m.match(m.Carg(3), 'a', 1, 'x')", "absent extra argument #3")]
    [InlineData("m.match(m.C'a' / '%2', 'a')", "invalid capture index %2")]
    [InlineData("m.match(m.Cs(m.C'a' / function() return {} end), 'a')", "invalid replacement value (a table)")]
    [InlineData("m.match(m.Cmt(1, function() return 99 end), 'a')", "invalid position")]
    [InlineData("m.match(m.Cmt(1, function() error('from script') end), 'a')", "from script")]
    // a call that is not the rule's last step keeps its return on the stack (a tail call would not)
    [InlineData("m.match(m.P{ 'S', S = 'a' * m.V'S' * 'a' + 'b' }, string.rep('a', 1000) .. 'b')", "backtrack stack overflow (current limit is 400)")]
    [InlineData("m.match((m.P'a' + 'b')^0, {})", "string expected")]
    [InlineData("m.R('abc')", "range must have two characters")]
    [InlineData("m.P({})", "grammar has no initial rule")]
    [InlineData("m.B(m.P(256))", "pattern too long to look behind")]
    // the limits and texts scripts written for the module expect: values per pattern (a pattern joined with itself
    // counts once), results of one match-time capture, capture nesting, a format index with no capture
    [InlineData("(function() local t = {} for i = 1, 40000 do t[i] = i end local p = m.Cc(table.unpack(t)) local twice = p * p return twice * m.Cc(table.unpack(t)) end)()", "too many values in one pattern (limit is 65535)")]
    [InlineData("m.match(m.Cmt(1, function() return true, table.unpack({}, 1, 9000) end), 'a')", "too many results from a match-time capture (limit is 8000)")]
    [InlineData("(function() local p = m.C(1) for i = 1, 300 do p = m.Ct(p) end return m.match(p, 'x') end)()", "captures nested too deep")]
    [InlineData("m.match(m.P(1) / '%1', 'abc')", "invalid capture index %1")]
    [InlineData("(#m.V'x')^0", "loop body may accept empty string")]
    [InlineData("m.P{ 'S', S = 'a' * m.V'E'^0, E = m.P'' }", "loop body may accept empty string in rule 'S'")]
    [InlineData("m.P{ m.V{} }", "rule '(a table)' undefined in given grammar")]
    [InlineData("require('re').compile('{%a' .. string.rep('+', 60) .. '}')", "pattern too big")]
    // A grammar whose alternatives share a prefix under repetition backtracks exponentially: an error, not hours.
    [InlineData("require('re').compile([[S <- '(' S* ')' / [^()] S* ')' / [^()] ]]):match(string.rep('x(', 20) .. string.rep('a', 40))", "pattern backtracked more than 10000000 times")]
    public void BadPatternsAndMatchesRaiseLuaErrors(string code, string message)
    {
        // Only part of the message is compared, because Lua's error function puts the script
        // position in front of a string such as 'from script'. The code is placed after a return,
        // so it has to be an expression; cases that need loops or locals wrap them in a function
        // that is called at once.
        Assert.Contains(message, ModuleEval.ErrorOf("local m = require('lpeg')", code));
    }

    /// <summary>
    /// A single script covers three kinds of size: rule nesting, subject length and pattern length.
    /// </summary>
    [Fact]
    public void DeepRecursionIsBoundedBySetmaxstackAndLongSubjectsNeedNoHostRecursion()
    {
        using var state = new LuaState();
        // The trailing -1 in the second match accepts only the end of the subject, so a loop that
        // stopped early would give nil instead of a smaller position. The third pattern is built
        // by 5000 separate joins, so its size comes from the way it was grown and not from one
        // long literal.
        object?[] r = state.Eval("""
            local m = require("lpeg")
            local nest = m.P{ 'S', S = 'a' * m.V'S' + 'b' }
            m.setmaxstack(5000)
            local deep = m.match(nest, string.rep('a', 1000) .. 'b')
            -- a million characters through a loop and a choice: one matcher loop, no recursion per character
            local long = m.match((m.P'xy' + 'x')^0 * -1, string.rep('xy', 500000))
            -- a pattern grown in a loop stays flat
            local p = m.P''
            for i = 1, 5000 do p = p * 'a' end
            local grown = m.match(p, string.rep('a', 5000))
            return deep, long, grown
            """);
        // The positions are again length plus one: 1000 'a' and one 'b' give 1002, and 500000
        // pairs give 1000001. The literals need their L suffix because Lua integers arrive as
        // long, and a boxed int does not equal a boxed long.
        Assert.Equal(new object?[] { 1002L, 1000001L, 5001L }, r);
    }

    /// <summary>
    /// Covers three ways a match-time value can end: dropped by backtracking, abandoned by an
    /// error, or passed on to another capture and to the caller.
    /// </summary>
    [Fact]
    public void MatchTimeResultsAreReleasedWhenDroppedOrHandedOver()
    {
        using var state = new LuaState();
        // The function keep records each table it creates as a weak key, so the weak table empties
        // only when nothing else refers to them. The script must not store such a table in an
        // outer local, since that alone would keep it alive; the handed case therefore takes only
        // the type name of the second result. The collections have to run after the three matches
        // and before next looks at the weak table.
        object?[] r = state.Eval("""
            local m = require("lpeg")
            local weak = setmetatable({}, { __mode = "k" })
            local function keep(s, i) local x = {} weak[x] = true return i, x end
            local failed = m.match(m.Cmt(0, keep) * false + 1, "a")
            local stopped = pcall(m.match, m.Cmt(0, keep) * m.Cmt(0, function() error("stop") end), "a")
            local handed = type(m.match(m.Ct(m.Cmt(0, keep) * m.Cmt(m.Cmt(0, keep), function(s, i, x) return i, x end)), "a")[2])
            collectgarbage() collectgarbage()
            return failed, stopped, handed, next(weak) == nil
            """);
        // The 2 is the end position from the fallback alternative, which consumes 'a' after the
        // first one was dropped. The final true means that no recorded table survived.
        Assert.Equal(new object?[] { 2L, false, "table", true }, r);
    }

    [Fact]
    public void ACsvGrammarWithNestedCapturesAndFolds()
    {
        using var state = new LuaState();
        // A quoted field is tried first; inside it a doubled quote is replaced by a single one and
        // a lone quote ends the field, so "b,""c""" becomes b,"c" with its comma kept. An unquoted
        // field may be empty, and the record loop still advances because it consumes a comma each
        // time. The fold starts from the constant 0, which is what an empty subject returns.
        object?[] r = state.Eval(""""
            local lpeg = require("lpeg")
            local P, C, Cs, Ct, V = lpeg.P, lpeg.C, lpeg.Cs, lpeg.Ct, lpeg.V
            local field = '"' * Cs(((P(1) - '"') + P'""' / '"')^0) * '"' + C((1 - lpeg.S',\n"')^0)
            local record = Ct(field * (',' * field)^0)
            local rows = lpeg.match(Ct(record * ('\n' * record)^0) * -1, 'a,"b,""c""",d\n1,2,3')
            local sum = lpeg.Cf(lpeg.Cc(0) * (lpeg.C(lpeg.R'09'^1) / tonumber * P' '^0)^0, function(a, b) return a + b end)
            return #rows, rows[1][2], rows[2][3], lpeg.match(sum, '1 2 3 4'), lpeg.match(sum, '')
            """");
        // The third cell of the second row stays the string "3", since C captures text, while the
        // sums are integers because tonumber converts the digits before folding.
        Assert.Equal(new object?[] { 2L, "b,\"c\"", "3", 10L, 0L }, r);
    }
}
