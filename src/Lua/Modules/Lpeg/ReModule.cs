/*
 * Adds a Lua module that turns pattern text into lpeg patterns. Open runs a Lua chunk that only
 * stores a loader; the first require runs that loader, which needs lpeg to be requirable by then.
 * Inside, match, find and gsub get their pattern through cached, and compile parses directly. The
 * parser descends from exp through grammar or alternative, seq, prefix and suffix to primary, all
 * moving one shared position over the text and combining lpeg values as they go, with no syntax
 * tree between. Syntax errors travel as tables marked by the Fail metatable, so pcall can tell
 * them from other errors, which pass on unchanged.
 */
namespace DiceHost.Lua.Modules.Lpeg;

/// <summary>
/// The "re" module: patterns written as text (literals, classes, %-names, captures, grammars),
/// parsed by a small recursive descent parser into "lpeg" patterns. Offered through
/// package.preload, so a state that never requires it never builds it.
/// </summary>
internal static class ReModule
{
    /// <summary>
    /// A raw literal, so escapes such as \n reach Lua untouched. Order matters in primary: "{:",
    /// "{}", "{~" and "{|" are tried before a plain "{", which would otherwise swallow them. In "a
    /// &lt;- b c &lt;- d", atrule sees "c &lt;-" and ends rule a after b. Names after % look in
    /// defs first, then predef. A "]" right after "[" or "[^" is a literal. 'a'^3 means exactly
    /// three, ^+3 at least, ^-3 at most. In find, Cp gives the position after the match, hence e -
    /// 1: 'ell' in "hello" captures 2 and 5 and returns 2, 4. Both caches are weak, so they don't
    /// keep unused patterns alive.
    /// </summary>
    private const string Source = """
        package.preload["re"] = function()
          local lpeg = require("lpeg")
          local P, S, R, V, C, Cc, Ct, Cg, Cb, Cp, Cs, Cf, Cmt =
            lpeg.P, lpeg.S, lpeg.R, lpeg.V, lpeg.C, lpeg.Cc, lpeg.Ct, lpeg.Cg, lpeg.Cb, lpeg.Cp, lpeg.Cs, lpeg.Cf, lpeg.Cmt
          local type, error, pcall, setmetatable = type, error, pcall, setmetatable
          local sub, find, match = string.sub, string.find, string.match
          local re = {}

          local predef
          local short = { a = "alpha", c = "cntrl", d = "digit", g = "graph", l = "lower", p = "punct", s = "space",
            u = "upper", w = "alnum", x = "xdigit" }
          function re.updatelocale()
            local loc = lpeg.locale()
            predef = { nl = P("\n") }
            for name, p in pairs(loc) do predef[name] = p end
            for k, name in pairs(short) do
              predef[k] = loc[name]
              predef[k:upper()] = 1 - loc[name]
            end
          end
          re.updatelocale()

          -- =name matches the text the group of that name captured, and captures nothing itself.
          local function same(s, i, text)
            if type(text) ~= "string" then return false end
            local e = i + #text
            if sub(s, i, e - 1) == text then return e end
            return false
          end

          -- Parse errors travel as this table until compile raises them at its caller.
          local Fail = {}
          local function compile(src, defs)
            local pos, n = 1, #src
            local function fail(msg)
              error(setmetatable({ msg = msg .. " near '" .. sub(src, pos, pos + 19) .. "'" }, Fail), 0)
            end
            local function skip()
              while true do
                local e = select(2, find(src, "^%s+", pos))
                if e then pos = e + 1 end
                if sub(src, pos, pos + 1) == "--" then
                  local nl = find(src, "\n", pos, true)
                  pos = nl and nl + 1 or n + 1
                elseif not e then
                  return
                end
              end
            end
            -- A name is a rule: outside every grammar it could never be bound (said once the text has parsed).
            local rules, outside = 0, nil
            local function rule(id)
              if rules == 0 then outside = outside or id end
              return V(id)
            end
            local function peek(lit) return sub(src, pos, pos + #lit - 1) == lit end
            local function accept(lit)
              if peek(lit) then
                pos = pos + #lit
                return true
              end
              return false
            end
            local function expect(lit)
              if not accept(lit) then fail("'" .. lit .. "' expected") end
            end
            local function name()
              local s = match(src, "^[%a_][%w_]*", pos)
              if s then pos = pos + #s end
              return s
            end
            local function needname()
              return name() or fail("name expected")
            end
            -- A name followed by '<-' starts the next rule, so a sequence ends before it.
            local function atrule()
              local save = pos
              local r = name() ~= nil
              if r then
                skip()
                r = peek("<-")
              end
              pos = save
              return r
            end
            local function def(id)
              local v = defs and defs[id]
              if v == nil then fail("undefined name: " .. id) end
              return v
            end
            local function defined(id)
              local v = defs and defs[id]
              if v == nil then v = predef[id] end
              if v == nil then fail("name '" .. id .. "' undefined") end
              return v
            end

            local exp

            local function class()
              local negate = accept("^")
              local set, first = nil, true
              while first or not peek("]") do
                if pos > n then fail("']' expected") end
                first = false
                local item
                if peek("%") and match(src, "^%%[%a_]", pos) then
                  pos = pos + 1
                  item = defined(name())
                else
                  local c = sub(src, pos, pos)
                  if sub(src, pos + 1, pos + 1) == "-" and pos + 2 <= n and sub(src, pos + 2, pos + 2) ~= "]" then
                    item = R(c .. sub(src, pos + 2, pos + 2))
                    pos = pos + 3
                  else
                    item = P(c)
                    pos = pos + 1
                  end
                end
                set = set and set + item or item
              end
              pos = pos + 1
              if negate then return 1 - set end
              return set
            end

            local function primary()
              local c = sub(src, pos, pos)
              if c == "(" then
                pos = pos + 1
                local p = exp()
                expect(")")
                return p
              elseif c == "'" or c == '"' then
                local close = find(src, c, pos + 1, true) or fail("unfinished string")
                local s = sub(src, pos + 1, close - 1)
                pos = close + 1
                return P(s)
              elseif c == "[" then
                pos = pos + 1
                return class()
              elseif c == "%" then
                pos = pos + 1
                return defined(needname())
              elseif accept("{:") then
                local save, id = pos, name()
                if not (id and accept(":")) then pos, id = save, nil end
                local p = exp()
                expect(":}")
                if id then return Cg(p, id) end
                return Cg(p)
              elseif c == "=" then
                pos = pos + 1
                return Cmt(Cb(needname()), same)
              elseif accept("{}") then
                return Cp()
              elseif accept("{~") then
                local p = exp()
                expect("~}")
                return Cs(p)
              elseif accept("{|") then
                local p = exp()
                expect("|}")
                return Ct(p)
              elseif c == "{" then
                pos = pos + 1
                local p = exp()
                expect("}")
                return C(p)
              elseif c == "." then
                pos = pos + 1
                return P(1)
              elseif c == "<" then
                pos = pos + 1
                local id = needname()
                expect(">")
                return rule(id)
              end
              local id = name()
              if id then return rule(id) end
              return nil
            end

            local function suffix()
              local p = primary()
              if p == nil then return nil end
              while true do
                skip()
                if accept("+") then p = p ^ 1
                elseif accept("*") then p = p ^ 0
                elseif accept("?") then p = p ^ -1
                elseif accept("^") then
                  local sign = accept("+") and "+" or accept("-") and "-" or ""
                  local num = match(src, "^%d+", pos) or fail("number expected")
                  pos = pos + #num
                  local k = tonumber(num)
                  if sign == "+" then p = p ^ k
                  elseif sign == "-" then p = p ^ -k
                  else
                    local r = P(true)
                    for _ = 1, k do r = r * p end
                    p = r
                  end
                elseif accept("->") then
                  skip()
                  local c = sub(src, pos, pos)
                  if c == "'" or c == '"' then
                    local close = find(src, c, pos + 1, true) or fail("unfinished string")
                    p = p / sub(src, pos + 1, close - 1)
                    pos = close + 1
                  elseif accept("{}") then
                    p = Ct(p)
                  elseif match(src, "^%d", pos) then
                    local num = match(src, "^%d+", pos)
                    pos = pos + #num
                    p = p / tonumber(num)
                  else
                    p = p / def(needname())
                  end
                elseif accept("=>") then
                  skip()
                  p = Cmt(p, def(needname()))
                elseif accept("~>") then
                  skip()
                  p = Cf(p, def(needname()))
                else
                  return p
                end
              end
            end

            local function prefix()
              skip()
              if accept("&") then
                local p = prefix() or fail("pattern expected")
                return #p
              elseif accept("!") then
                local p = prefix() or fail("pattern expected")
                return -p
              end
              if atrule() then return nil end
              return suffix()
            end

            local function seq()
              local p = P(true)
              while true do
                local q = prefix()
                if q == nil then return p end
                p = p * q
              end
            end

            local function alternative()
              local p = seq()
              skip()
              while accept("/") do
                p = p + seq()
                skip()
              end
              return p
            end

            local function grammar()
              local g, first = {}, nil
              rules = rules + 1
              while true do
                skip()
                if not atrule() then break end
                local id = name()
                skip()
                expect("<-")
                if g[id] ~= nil then fail("'" .. id .. "' already defined as a rule") end
                g[id] = alternative()
                first = first or id
              end
              g[1] = first
              rules = rules - 1
              return P(g)
            end

            function exp()
              skip()
              if atrule() then return grammar() end
              return alternative()
            end

            local p = exp()
            skip()
            if pos <= n then fail("pattern error") end
            if outside then error(setmetatable({ msg = "rule '" .. outside .. "' used outside a grammar" }, Fail), 0) end
            return p
          end

          function re.compile(p, defs)
            if lpeg.type(p) == "pattern" then return p end
            if type(p) ~= "string" then
              error("bad argument #1 to 'compile' (string expected, got " .. type(p) .. ")", 2)
            end
            local ok, r = pcall(compile, p, defs)
            if ok then return r end
            if getmetatable(r) == Fail then error(r.msg, 2) end
            error(r, 0)
          end

          local cache = setmetatable({}, { __mode = "v" })
          local function cached(p)
            if type(p) ~= "string" then return re.compile(p) end
            local c = cache[p]
            if c == nil then
              local ok, r = pcall(compile, p)
              if not ok then
                if getmetatable(r) == Fail then error(r.msg, 3) end
                error(r, 0)
              end
              c = r
              cache[p] = c
            end
            return c
          end

          function re.match(s, p, init)
            return cached(p):match(s, init)
          end

          -- Indices of the first match (its captures dropped): skip positions where it fails.
          local finders = setmetatable({}, { __mode = "k" })
          function re.find(s, p, init)
            local q = cached(p)
            local f = finders[q]
            if f == nil then
              f = (1 - q) ^ 0 * Cp() * (q / 0) * Cp()
              finders[q] = f
            end
            local i, e = f:match(s, init)
            if i == nil then return nil end
            return i, e - 1
          end

          function re.gsub(s, p, rep)
            local q = cached(p)
            return Cs((q / rep + 1) ^ 0):match(s)
          end

          return re
        end
        """;

    /// <summary>
    /// Needs a state whose package.preload table already exists, since the chunk assigns into it;
    /// lpeg itself is looked up only when a script first requires "re". The leading "=" in the
    /// chunk name makes Lua show the rest as it stands, so error positions inside the module begin
    /// with [re]. Lua's require keeps the returned table in package.loaded, so the loader's locals,
    /// such as predef and the pattern caches, are shared by all scripts of one state and not
    /// between states. Calling this again after a require only replaces the loader: later requires
    /// still return the table already loaded.
    /// </summary>
    public static void Open(LuaState s) => s.RunChunk(Source, "=[re]");
}
