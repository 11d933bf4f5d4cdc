/*
 * Runs the Lua chat markup module in a fresh state for each evaluation and compares its results as
 * strings. Eval loads the module from the content folder, and its show helper flattens the parsed
 * pieces so that one string checks their kinds, texts and order.
 */
using DiceHost.Lua;

namespace DiceHost.Host.Tests.script;

/// <summary>The demo's chat markup (content/lua/Common/Text/ChatMarkup.lua): mentions and emoji codes parsed by lpeg.</summary>
public class ChatMarkupTests
{
    private static string Eval(string expression)
    {
        using var state = new LuaState();
        var reader = new LuaFileReader();
        reader.AddSearchPath(Path.Combine(RepoPaths.Content(), "lua"));
        state.Reader = reader;
        return (string)state.Eval($$"""
            local M = require("Common.Text.ChatMarkup")
            local function show(pieces)
              local out = {}
              for _, p in ipairs(pieces) do out[#out + 1] = p.kind:sub(1, 1) .. "[" .. p.text .. "]" end
              return table.concat(out, " ")
            end
            return {{expression}}
            """)[0]!;
    }

    [Theory]
    [InlineData("hi @anna, roll :smile:!", "t[hi ] m[@anna] t[, roll ] e[:smile:] t[!]")]
    [InlineData("@bob_7 first", "m[@bob_7] t[ first]")]
    [InlineData("mail@host.com is no mention", "t[mail@host.com is no mention]")]
    [InlineData("see @anna.", "t[see ] m[@anna] t[.]")]
    [InlineData("@a.b.c", "m[@a.b.c]")]
    [InlineData("time 10:30 and :+1: and ::", "t[time 10:30 and ] e[:+1:] t[ and ::]")]
    [InlineData(":not closed @", "t[:not closed @]")]
    [InlineData("", "")]
    public void Parse_splits_mentions_emoji_and_text(string text, string expected)
    {
        Assert.Equal(expected, Eval($"show(M.Parse({LuaQuote(text)}))"));
    }

    /// <summary>
    /// An emoji missing from the table stays as typed, and a zero-width space after the "&lt;"
    /// stops a typed tag from being read as markup.
    /// </summary>
    [Fact]
    public void Rich_text_colours_mentions_swaps_known_emoji_and_keeps_typed_tags_inert()
    {
        Assert.Equal("<color=#3A7BD5>@anna</color> :wave: ok \u263A <\u200Bb>x",
            Eval("M.ToRichText('@anna :wave: ok :smile: <b>x', { smile = '\\u{263A}' })"));
        Assert.Equal("anna|bob", Eval("table.concat(M.Mentions('@anna and @bob, not x@carl'), '|')"));
    }

    /// <summary>
    /// Backslashes must be doubled before quotes are escaped; otherwise the backslash added for a
    /// quote would be doubled too and the Lua string would end early.
    /// </summary>
    private static string LuaQuote(string s) => "\"" + s.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"";
}
