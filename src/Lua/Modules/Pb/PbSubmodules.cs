namespace DiceHost.Lua.Modules.Pb;

/// <summary>
/// "pb.buffer", "pb.slice", "pb.conv" and "pb.io" (package.preload): the module forms scripts require
/// beside "pb" itself. Buffers and slices are pb.buffer.new/pb.slice.new objects, callable as
/// constructors, with their methods also as module functions; conv is pb.conv (PbLowLevel); io reads
/// and writes through io.open.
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
        package.preload["pb.conv"] = function() return require("pb").conv end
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
