/*
 * Runs patterns of the Lua module re, a text syntax for lpeg grammars, and checks matches,
 * captures, substitutions and error messages. The two theories pass one-line Lua snippets to
 * ModuleEval together with a prelude that loads the modules, then compare a string. The last test
 * drives its own LuaState, because it examines a table built by a larger grammar.
 */
namespace DiceHost.Lua.Tests.Modules;

/// <summary>
/// A match without captures returns the position after the matched text, so 'hello' gives 6 and an
/// empty pattern gives 1; with captures it returns those instead, and a failure gives nil.
/// Repetition counts differ by sign: 'a'^2 is exactly two, ^+3 at least three, ^-2 at most two, so
/// ^-2 on 'aaaa' stops at position 3. In a Lua expression list only the last call keeps more than
/// one value, so a case with several results stands last or is wrapped in a table.
/// </summary>
public class ReModuleTests
{
    /// <summary>Each case is a Lua expression over re; its values, joined by "|" through tostring, must equal the expectation.</summary>
    [Theory]
    // literals, classes, predefined names, operators
    [InlineData("re.match('hello', \"'hel' 'lo'\"), re.match('help', \"'hel' 'lo'\"), re.match('x', \"''\")", "6|nil|1")]
    [InlineData("re.match('abc9', '[a-c]+'), re.match('x-y', '[-xy]+'), re.match('a]b', '[]a]+'), re.match('a-', '[a-]+')", "4|4|3|3")]
    [InlineData("re.match('Ab1 ', '%a %l %d %s'), re.match('ab1 ', '%u%l%d%s'), re.match('7', '%D'), re.match('q', '[^%d]')", "5|nil|nil|2")]
    [InlineData("re.match('a\\nb', '. %nl .'), re.match('x_9', '[_%w]+'), re.match('fF0', '%x+'), re.match('ab', '%alpha+')", "4|4|4|3")]
    [InlineData("re.match('aaab', \"'a'* 'b'\"), re.match('b', \"'a'+ 'b'\"), re.match('ab', \"'a'? 'b'\"), re.match('aab', \"'a'^2 'b'\"), re.match('aaab', \"'a'^2 'b'\")", "5|nil|3|4|nil")]
    [InlineData("re.match('aaaa', \"'a'^+3\"), re.match('aa', \"'a'^+3\"), re.match('aaaa', \"'a'^-2\")", "5|nil|3")]
    [InlineData("re.match('ab', \"&'a' 'ab'\"), re.match('ab', \"!'a' .\"), re.match('b', \"!'a' .\"), re.match('ac', \"'a' ('b' / 'c')\")", "3|nil|2|3")]
    [InlineData("re.match('xyz', \"'x' -- a comment\\n 'y'\"), re.match('b', \"'a' / 'b' / ''\")", "3|2")]
    // captures
    [InlineData("re.match('hello world', '{%a+} %s {%a+}')", "hello|world")]
    [InlineData("re.match('abc', '{} . {} . {}')", "1|2|3")]
    [InlineData("re.match('a1b2', '{| ({%a} %d)* |}')[2], #re.match('a1b2', '({%a} %d)* -> {}')", "b|2")]
    [InlineData("(function() local t = re.match('k=v', \"{| {:key: %a+ :} '=' {:val: %a+ :} |}\") return t.key, t.val end)()", "k|v")]
    [InlineData("re.match('xax', \"{:q: . :} {(!=q .)*} =q\"), re.match('xay', \"{:q: . :} {(!=q .)*} =q\")", "a|nil")]
    [InlineData("re.match('banana', \"{~ ('a' -> 'o' / .)* ~}\"), re.match('abc', \"({.} {.}) -> '%2%1'\")", "bonono|ba")]
    [InlineData("re.match('7', \"%d -> '<%0>'\"), re.match('x1', \"({%a} %d) -> 'n'\")", "<7>|n")]
    [InlineData("re.match('hi', '{: {.} {.} :}')", "h|i")]
    // defs: %name, -> name, => name, ~> name
    [InlineData("re.compile('%num+ -> tonumber', { num = lpeg.R'09', tonumber = tonumber }):match('42') + 1", "43")]
    [InlineData("re.compile(\"{%d} => check .\", { check = function(s, i, d) return d == '1' end }):match('1x'), re.compile(\"{%d} => check\", { check = function() return false end }):match('1')", "3|nil")]
    [InlineData("re.compile(\"({%d+} ','?)+ ~> add\", { add = function(a, b) return a + b end }):match('1,2,30')", "33")]
    [InlineData("re.compile('%w -> t', { t = { a = 'A' } }):match('a')", "A")]
    // grammars
    [InlineData("re.match('(()(()))x', \"S <- '(' S* ')'\")", "9")]
    [InlineData("re.match('1+2+3', [[ exp <- {| num ('+' num)* |}  num <- {%d+} ]])[3]", "3")]
    [InlineData("re.match('[[a]]', \"list <- '[' (<list> / %a)* ']'\"), re.match('[[a]', \"list <- '[' (list / %a)* ']'\")", "6|nil")]
    [InlineData("re.match('ab', [[ A <- 'a' B  -- rules may carry comments\n B <- 'b' ]])", "3")]
    // find, gsub, compile of a pattern, locale refresh
    [InlineData("table.concat({ re.find('the number 423 is odd', '%d+') }, ','), re.find('abc', \"'x'\"), re.find('abab', \"{.}'b'\", 2)", "12,14|nil|3|4")]
    [InlineData("re.gsub('hello world', '%a+', '<%0>'), re.gsub('a b', '%s', { [' '] = '_' }), re.gsub('ab', '.', string.upper)", "<hello> <world>|a_b|AB")]
    [InlineData("(function() local p = lpeg.P'x' return re.compile(p) == p end)(), lpeg.type(re.compile('.')), re.updatelocale(), re.match('a', '%a')", "true|pattern|nil|2")]
    public void MatchesFindsAndSubstitutes(string expression, string expected)
    {
        // The prelude's locals are in scope for the expression, so the cases can use lpeg directly
        // as well as re.
        Assert.Equal(expected, ModuleEval.Joined("""local re, lpeg = require("re"), require("lpeg")""", expression));
    }

    /// <summary>
    /// Bare words in a pattern are rule references, not literals, which is why 'a b' and 'x' fail
    /// outside a grammar. A name after % and a name after -&gt; are looked up separately and report
    /// different messages.
    /// </summary>
    [Theory]
    [InlineData("re.compile(\"'abc\")", "unfinished string")]
    [InlineData("re.compile('[abc')", "']' expected")]
    [InlineData("re.compile('(a')", "')' expected")]
    [InlineData("re.compile('a b')", "rule 'a' used outside a grammar")]
    [InlineData("re.compile('%nosuch')", "name 'nosuch' undefined")]
    [InlineData("re.compile('. -> nosuch')", "undefined name: nosuch")]
    [InlineData("re.compile(\"A <- 'a' A <- 'b'\")", "'A' already defined as a rule")]
    [InlineData("re.compile(\"'a' )\")", "pattern error near ')'")]
    [InlineData("re.match('a', 'x')", "rule 'x' used outside a grammar")]
    [InlineData("re.compile(42)", "string expected")]
    public void BadPatternsRaiseAtTheCaller(string code, string message)
    {
        // A substring is enough here, so any position or pattern excerpt around the message does
        // not matter.
        Assert.Contains(message, ModuleEval.ErrorOf("local re = require('re')", code));
    }

    [Fact]
    public void AKeyValueConfigGrammarBuildsATable()
    {
        using var state = new LuaState();
        // The inner {| |} makes one table per pair and the outer one collects them into a list.
        // The sp rule also swallows # comments and may match nothing, so it can stand anywhere
        // between tokens. The closing !. demands the end of the input: for 'sides = ' the pair
        // fails for want of a value, the loop settles for zero pairs, and !. then fails on the
        // leftover text, giving nil instead of an empty table.
        object?[] r = state.Eval("""
            local re = require("re")
            local cfg = re.compile([[
              config  <- {| (sp pair)* sp !. |}
              pair    <- {| {:key: name :} sp '=' sp {:value: value :} |}
              value   <- num / str
              num     <- {'-'? %d+} -> tonumber
              str     <- '"' {[^"]*} '"'
              name    <- [_%a][_%w]*
              sp      <- (%s / '#' [^%nl]*)*
            ]], { tonumber = tonumber })
            local t = cfg:match('# dice setup\nsides = 6\nname = "d6"\n  bonus = -2 ')
            local bad = cfg:match('sides = ')
            return #t, t[1].key, t[1].value, t[2].key, t[2].value, t[3].value, bad
            """);
        // Numbers pass through the tonumber given in the definitions and arrive as long, while
        // "d6" loses its quotes because only the text between them is captured.
        Assert.Equal(new object?[] { 3L, "sides", 6L, "name", "d6", -2L, null }, r);
    }
}
