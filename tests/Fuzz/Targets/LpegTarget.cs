using DiceHost.Lua;

namespace DiceHost.Fuzz.Targets;

/// <summary>
/// Random patterns matched against random subjects: the input's first part builds an "lpeg" pattern by a small
/// stack program (literals, sets, ranges, sequences, choices, repetitions, predicates, captures, a grammar), the
/// rest is the subject; the whole input is also compiled as "re" text and matched against itself. Every failure
/// must be a Lua error the script catches.
/// </summary>
public sealed class LpegTarget : FuzzTarget
{
    private LuaState _lua = null!;
    private LuaFunction _run = null!;
    private long _runs;

    public override string Name => "lpeg";
    public override Type[] Documented => [typeof(LuaException)];

    public override IEnumerable<byte[]> Seeds(FuzzContext context)
    {
        yield return "\x03ab\x05\x07\x0a hello @dice :smile: world"u8.ToArray();
        yield return "{| ({%a+} / .)* |}"u8.ToArray();
        yield return "S <- '(' S* ')' / [^()]"u8.ToArray();
        yield return "\x01a\x01b\x06\x08\x0b\x0d\x0e aaabbb"u8.ToArray();
    }

    public override void Setup(FuzzContext context)
    {
        _lua = new LuaState();
        _lua.DoString("""
            local lpeg, re = require('lpeg'), require('re')
            local P, S, R, V, C, Ct, Cs, Cc, Cp, Cg, Cb, Cmt = lpeg.P, lpeg.S, lpeg.R, lpeg.V, lpeg.C, lpeg.Ct, lpeg.Cs,
              lpeg.Cc, lpeg.Cp, lpeg.Cg, lpeg.Cb, lpeg.Cmt
            local ops = {
              function(st, s, i) st[#st + 1] = P(s:sub(i, i)) return 1 end,
              function(st, s, i) st[#st + 1] = S(s:sub(i, i + 1)) return 2 end,
              function(st, s, i) local a, b = s:byte(i, i + 1) a, b = a or 97, b or 122 if a > b then a, b = b, a end st[#st + 1] = R(string.char(a, b)) return 2 end,
              function(st) if #st >= 2 then st[#st - 1] = st[#st - 1] * st[#st] st[#st] = nil end return 0 end,
              function(st) if #st >= 2 then st[#st - 1] = st[#st - 1] + st[#st] st[#st] = nil end return 0 end,
              function(st, s, i) if #st >= 1 then st[#st] = st[#st] ^ ((s:byte(i) or 0) % 5 - 2) end return 1 end,
              function(st) if #st >= 1 then st[#st] = #st[#st] end return 0 end,
              function(st) if #st >= 1 then st[#st] = -st[#st] end return 0 end,
              function(st) if #st >= 1 then st[#st] = C(st[#st]) end return 0 end,
              function(st) if #st >= 1 then st[#st] = Ct(st[#st]) end return 0 end,
              function(st) if #st >= 1 then st[#st] = Cs(st[#st]) end return 0 end,
              function(st) if #st >= 2 then st[#st - 1] = st[#st - 1] - st[#st] st[#st] = nil end return 0 end,
              function(st) if #st >= 1 then st[#st] = P({ "s", s = st[#st] * V("s") + P(true) }) end return 0 end,
              function(st) if #st >= 1 then st[#st] = Cg(st[#st], "g") * Cb("g") end return 0 end,
              function(st) if #st >= 1 then st[#st] = Cmt(st[#st], function(_, i) return i end) end return 0 end,
              function(st) if #st >= 1 then st[#st] = st[#st] / "%0" * Cp() * Cc(1) end return 0 end,
            }
            function fuzz_lpeg(s)
              local st, i = {}, 1
              while i <= #s and s:byte(i) < 32 do
                local op = ops[s:byte(i) % #ops + 1]
                local ok, used = pcall(op, st, s, i + 1)
                i = i + 1 + (ok and used or 0)
              end
              local subject = s:sub(i)
              for _, p in ipairs(st) do pcall(lpeg.match, p, subject) end
              local ok, p = pcall(re.compile, s)
              if ok then pcall(lpeg.match, p, s) end
              pcall(re.find, subject, s)
              return true
            end
            """, "fuzz_lpeg");
        _run = _lua.GetFunction("fuzz_lpeg")!;
    }

    public override void Run(byte[] input)
    {
        _run.Call(input);
        if (++_runs % 256 != 0) return;
        // Each input makes hundreds of patterns and closures; a full collection now and then keeps the heap at
        // what is live, so a growing working set means something is really held.
        _lua.DoString("collectgarbage()");
        _lua.DrainReleases();
    }

    public override void Dispose()
    {
        _run?.Dispose();
        _lua?.Dispose();
    }
}
