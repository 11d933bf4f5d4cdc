/*
 * Feeds each input to one Lua function that decodes, encodes and decodes again through cjson.
 * Setup creates the Lua state and defines that function, and must come before Run; the same state
 * then serves every input. Run derives the depth and sparse settings from the input bytes, so a
 * saved input replays with the same settings.
 */
using DiceHost.Lua;

namespace DiceHost.Fuzz.Targets;

/// <summary>
/// Bytes decoded by cjson in a Lua state, what decodes encoded again and decoded back, with the
/// depth settings varied; every failure must be a Lua error the script catches.
/// </summary>
public sealed class CjsonTarget : FuzzTarget
{
    private LuaState _lua = null!;
    private LuaFunction _run = null!;
    private long _runs;

    public override string Name => "cjson";
    public override Type[] Documented => [typeof(LuaException)];

    public override IEnumerable<byte[]> Seeds(FuzzContext context)
    {
        foreach (byte[] b in context.ContentFiles("templates", ".json")) yield return b;
        foreach (byte[] b in context.ContentFiles("data", ".json")) yield return b;
        foreach (byte[] b in context.ContentFiles("Resources", ".json")) yield return b;
        yield return """[1,-0,1e308,2.5e-308,"\u00e9\ud800",{"a":[[[[]]]]},null,true]"""u8.ToArray();
    }

    public override void Setup(FuzzContext context)
    {
        _lua = new LuaState();
        // A new cjson instance per call keeps one input's settings from reaching the next. The
        // setters are under pcall, so a refused value does not stop the run; safe.decode is not,
        // so an error it raised would leave the function.
        _lua.DoString("""
            local cjson, safe = require('cjson'), require('cjson.safe')
            function fuzz_cjson(s, depth, sparse)
              local c = cjson.new()
              pcall(c.decode_max_depth, depth)
              pcall(c.encode_max_depth, depth)
              pcall(c.encode_sparse_array, sparse, 2, 10)
              local ok, v = pcall(c.decode, s)
              if ok then
                local ok2, text = pcall(c.encode, v)
                if ok2 then
                  local ok3, back = pcall(c.decode, text)
                  if not ok3 then error('encoded text does not decode: ' .. tostring(back), 0) end
                end
              end
              safe.decode(s)
              return true
            end
            """, "fuzz_cjson");
        _run = _lua.GetFunction("fuzz_cjson")!;
    }

    public override void Run(byte[] input)
    {
        // Empty input has no last byte and takes 1000. "[1]" ends in byte 93, 93 % 4 = 1, so depth
        // is 20, and its odd length passes false for sparse.
        int depth = input.Length == 0 ? 1000 : (input[^1] % 4) switch { 0 => 1, 1 => 20, 2 => 1000, _ => int.MaxValue };
        _run.Call(input, depth, input.Length % 2 == 0);
        if (++_runs % 256 == 0) _lua.DrainReleases();
    }

    public override void Dispose()
    {
        _run?.Dispose();
        _lua?.Dispose();
    }
}
