namespace DiceHost.Lua.Modules.Pb;

/// <summary>
/// "pb.buffer", "pb.slice", "pb.conv" and "pb.io" (package.preload): the module forms scripts require
/// beside "pb" itself. Buffers and slices are pb.buffer.new/pb.slice.new objects, callable as
/// constructors, with their methods also as module functions; conv converts between Lua numbers and
/// the wire forms of 32/64-bit, zigzag and floating values; io reads and writes through io.open.
/// </summary>
internal static class PbSubmodules
{
    private const string Source = """
        local function objects(kind)
          local pb = require("pb")
          local ctor = pb[kind].new
          local m = {}
          for k, v in pairs(pb[kind]) do m[k] = v end
          m.len = function(o) return #o end
          return setmetatable(m, { __call = function(_, ...) return ctor(...) end })
        end
        package.preload["pb.buffer"] = function() return objects("buffer") end
        package.preload["pb.slice"] = function() return objects("slice") end
        package.preload["pb.conv"] = function()
          local spack, sunpack = string.pack, string.unpack
          local conv = {}
          function conv.encode_uint32(n) return math.tointeger(n) & 0xFFFFFFFF end
          function conv.decode_uint32(n) return math.tointeger(n) & 0xFFFFFFFF end
          function conv.encode_int32(n) n = math.tointeger(n) & 0xFFFFFFFF return n >= 0x80000000 and n - 0x100000000 or n end
          conv.decode_int32 = conv.encode_int32
          function conv.encode_sint32(n) n = math.tointeger(n) return ((n << 1) ~ (n >> 31 == 0 and 0 or -1)) & 0xFFFFFFFF end
          function conv.decode_sint32(n) n = math.tointeger(n) & 0xFFFFFFFF return (n >> 1) ~ -(n & 1) end
          function conv.encode_sint64(n) n = math.tointeger(n) return (n << 1) ~ (n < 0 and -1 or 0) end
          function conv.decode_sint64(n) n = math.tointeger(n) return (n >> 1) ~ -(n & 1) end
          function conv.encode_float(f) return (sunpack("<I4", spack("<f", f))) end
          function conv.decode_float(n) return (sunpack("<f", spack("<I4", math.tointeger(n) & 0xFFFFFFFF))) end
          function conv.encode_double(f) return (sunpack("<i8", spack("<d", f))) end
          function conv.decode_double(n) return (sunpack("<d", spack("<i8", math.tointeger(n)))) end
          return conv
        end
        package.preload["pb.io"] = function()
          local pbio = {}
          function pbio.read(name)
            if name == nil then return io.read("a") end
            local f, err = io.open(name, "rb")
            if not f then return nil, err end
            local data = f:read("a")
            f:close()
            return data
          end
          function pbio.write(...)
            io.write(...)
            return true
          end
          function pbio.dump(name, ...)
            local f, err = io.open(name, "wb")
            if not f then return nil, err end
            f:write(...)
            f:close()
            return true
          end
          return pbio
        end
        """;

    public static void Open(LuaState s) => s.RunChunk(Source, "=[pb submodules]");
}
