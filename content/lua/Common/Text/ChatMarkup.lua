-- Chat markup parsed with "lpeg": @mentions (@name, letters, digits, '_' and '.', after a space or at
-- the start, so "mail@host" is no mention) and :emoji: codes (":smile:", ":+1:"), everything else text.
-- Parse(text) gives the pieces in order: { kind = "text" | "mention" | "emoji", text = ..., name = ... };
-- Mentions(text) the mentioned names; ToRichText(text, emojis, color) the rich-text form the chat panel
-- shows (mentions coloured, known emoji names swapped for their glyph text, "<" escaped).
local lpeg = require("lpeg")
local P, R, S, C, Ct, Cc, Cg, B = lpeg.P, lpeg.R, lpeg.S, lpeg.C, lpeg.Ct, lpeg.Cc, lpeg.Cg, lpeg.B

local ChatMarkup = {}

local nameChar = R("az", "AZ", "09") + S("_.")
local emojiChar = R("az", "09") + S("_+-")
local space = S(" \t\r\n")

-- A mention starts the text or follows a space; it may not end in '.', so "hi @anna." leaves the full stop.
local mentionName = C((nameChar - (P(".") * -nameChar)) ^ 1)
local mention = (-B(1) + B(space)) * "@" * mentionName
local emoji = ":" * C(emojiChar ^ 1) * ":"

local piece = Ct(Cg(Cc("mention"), "kind") * Cg(mention, "name"))
    + Ct(Cg(Cc("emoji"), "kind") * Cg(emoji, "name"))
-- Text runs up to the next '@' or ':'; one that starts no piece is text too.
local plain = (C((1 - S("@:")) ^ 1) + C(1)) / function(s) return { kind = "text", text = s } end
local markup = Ct((piece + plain) ^ 0)

-- Neighbouring text pieces are merged, and mention/emoji pieces get their source text.
function ChatMarkup.Parse(text)
    local pieces = markup:match(text or "") or {}
    local out = {}
    for _, p in ipairs(pieces) do
        if p.kind == "mention" then p.text = "@" .. p.name
        elseif p.kind == "emoji" then p.text = ":" .. p.name .. ":" end
        local last = out[#out]
        if p.kind == "text" and last ~= nil and last.kind == "text" then
            last.text = last.text .. p.text
        else
            out[#out + 1] = p
        end
    end
    return out
end

function ChatMarkup.Mentions(text)
    local names = {}
    for _, p in ipairs(ChatMarkup.Parse(text)) do
        if p.kind == "mention" then names[#names + 1] = p.name end
    end
    return names
end

-- '<' would open a rich-text tag: a zero-width space after it keeps typed text from becoming markup.
local function Escape(s)
    return (s:gsub("<", "<\u{200B}"))
end

-- emojis: name -> text shown instead (unknown names stay as written); color: the mention colour ("#3A7BD5").
function ChatMarkup.ToRichText(text, emojis, color)
    local parts = {}
    for _, p in ipairs(ChatMarkup.Parse(text)) do
        if p.kind == "mention" then
            parts[#parts + 1] = "<color=" .. (color or "#3A7BD5") .. ">" .. Escape(p.text) .. "</color>"
        elseif p.kind == "emoji" and emojis ~= nil and emojis[p.name] ~= nil then
            parts[#parts + 1] = emojis[p.name]
        else
            parts[#parts + 1] = Escape(p.text)
        end
    end
    return table.concat(parts)
end

return ChatMarkup
