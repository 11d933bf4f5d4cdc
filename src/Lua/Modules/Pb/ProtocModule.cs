/*
 * Compilation is a retry loop split between Lua and C#. Open puts a handful of C# functions in a
 * table and passes it as `core` to the Source chunk, which registers the Lua compiler in
 * package.preload. The Lua side then drives the work: it calls Compile, which returns either a
 * serialized file or the name of the one import or type it lacks, and after supplying that it
 * calls again with the same text. Compile keeps nothing between calls; progress lives in the Lua
 * tables `loaded` and `typemap`. Files cross the border as serialized descriptors, and `set` joins
 * them into the form that pb.load takes.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using static DiceHost.Lua.LuaApi;

namespace DiceHost.Lua.Modules.Pb;

/// <summary>
/// The "protoc" module (in package.preload): .proto text compiled at run time into descriptor
/// sets for "pb". The compiler is <see cref="ProtoParser"/> and <see cref="ProtoLinker"/>; the
/// Lua side keeps each compiler object's files, include paths and options, and reads imports
/// through io.open (so only the folders scripts may read).
/// </summary>
internal static unsafe class ProtocModule
{
    /// <summary>
    /// compileFile loops until core.compile returns bytes. Each failed round either adds an entry
    /// to `loaded` or `typemap` or raises an error, which is what moves the loop forward. `busy`
    /// holds the files still being compiled: if a.proto imports b.proto and b.proto imports
    /// a.proto, the second request for a.proto finds it busy and reports a cycle instead of
    /// recursing without end. closure lists imports before the files that need them, and load marks
    /// names in `pbloaded` only after pb.load succeeds, so a failed load can be tried again.
    /// </summary>
    private const string Source = """
        local core = ...
        package.preload["protoc"] = function()
          local pb = require("pb")
          local type, error, pairs, ipairs, setmetatable, tostring = type, error, pairs, ipairs, setmetatable, tostring
          local concat = table.concat

          local Parser = {}
          Parser.__index = Parser

          local function init(p)
            p.loaded = {}      -- file name -> compiled file (serialized FileDescriptorProto)
            p.pbloaded = {}    -- file names already handed to pb by :load
            p.typemap = {}     -- unknown type names answered by unknown_type(name)
            p.paths = p.paths or { "" }
            return p
          end

          local protoc = init(setmetatable({}, Parser))

          function protoc.new()
            return init(setmetatable({}, Parser))
          end

          function Parser:reset()
            self.loaded, self.pbloaded, self.typemap = {}, {}, {}
            return self
          end

          function Parser:addpath(path)
            self.paths[#self.paths + 1] = path
          end

          local function read(self, name)
            for _, dir in ipairs(self.paths) do
              local path = dir == "" and name or (dir:gsub("[/\\]$", "") .. "/" .. name)
              local f = io.open(path, "rb")
              if f then
                local text = f:read("a")
                f:close()
                return text, path
              end
            end
            return nil
          end

          local compileFile

          -- Compiles one file, first compiling (or reading) each import it names.
          compileFile = function(self, text, name, busy)
            if type(text) ~= "string" then error("bad argument #1 to 'compile' (string expected, got " .. type(text) .. ")", 3) end
            busy = busy or {}
            busy[name] = true
            while true do
              local keep = self.unknown_type == true
              local bytes, why, what, where = core.compile(text, name, self.loaded, self.typemap, keep)
              if bytes then
                busy[name] = nil
                self.loaded[name] = bytes
                return bytes
              elseif why == "import" then
                if busy[what] then error(where .. ": import cycle through '" .. what .. "'", 0) end
                local itext = read(self, what)
                if itext == nil and type(self.unknown_import) == "function" then itext = self.unknown_import(self, what) end
                if itext == nil and (what == "google/protobuf/descriptor.proto" or what == "descriptor.proto") then
                  -- The descriptor types are built in, under the name they are imported by.
                  self.loaded[what] = core.descriptor(what)
                elseif itext == nil then
                  if self.unknown_import == true then
                    self.loaded[what] = core.compile("", what, self.loaded, self.typemap, false)
                  else
                    error(where .. ": import '" .. what .. "' not found (paths: " .. concat(self.paths, ";") .. ")", 0)
                  end
                else
                  compileFile(self, itext, what, busy)
                end
              else -- "type": ask unknown_type, or report it
                local full = type(self.unknown_type) == "function" and self.unknown_type(self, what) or nil
                if type(full) ~= "string" then error(where .. ": unknown type '" .. what .. "'", 0) end
                self.typemap[what] = full:sub(1, 1) == "." and full or "." .. full
              end
            end
          end

          -- The names of the file and its imports, imports first, each once.
          local function closure(self, name, out, seen)
            if seen[name] then return end
            seen[name] = true
            for _, dep in ipairs(core.imports(self.loaded[name])) do closure(self, dep, out, seen) end
            out[#out + 1] = name
          end

          local function set(self, name, skip)
            local files = {}
            if self.include_imports or skip then
              local names = {}
              closure(self, name, names, {})
              for _, n in ipairs(names) do
                if not (skip and skip[n]) or n == name then files[#files + 1] = self.loaded[n] end
              end
            else
              files[1] = self.loaded[name]
            end
            return core.set(files), files
          end

          -- The compiler's own types: pb gets descriptor.proto's types when it has none yet, as the compiled sets are theirs.
          local function descriptors()
            if not pb.type(".google.protobuf.FileDescriptorSet") then
              pb.load(core.set({ core.descriptor("google/protobuf/descriptor.proto") }))
            end
          end

          function Parser:compile(text, name)
            name = name or "<input>"
            descriptors()
            compileFile(self, text, name)
            return (set(self, name))
          end

          function Parser:parse(text, name)
            name = name or "<input>"
            return core.decode(compileFile(self, text, name))
          end

          -- Compiles and loads into pb: the file itself, and with include_imports the imports this compiler has not
          -- loaded yet (an imported type not loaded otherwise stands in pb as a message without fields).
          function Parser:load(text, name)
            name = name or "<input>"
            descriptors()
            compileFile(self, text, name)
            local names = {}
            if self.include_imports then closure(self, name, names, {}) else names[1] = name end
            local files = {}
            for _, n in ipairs(names) do
              if not self.pbloaded[n] or n == name then files[#files + 1] = self.loaded[n] end
            end
            local ok, pos = pb.load(core.set(files))
            if ok then for _, n in ipairs(names) do self.pbloaded[n] = true end end
            return ok, pos
          end

          local function fromfile(self, fn, name)
            local text, path = read(self, name)
            if text == nil then error("cannot open '" .. tostring(name) .. "' (paths: " .. concat(self.paths, ";") .. ")", 3) end
            return fn(self, text, name)
          end

          -- Loads descriptor.proto's types (google.protobuf.*) into pb, as the default compiler would have them.
          function protoc.reload()
            local ok, pos = pb.load(core.set({ core.descriptor("google/protobuf/descriptor.proto") }))
            protoc:reset()
            return ok, pos
          end

          function Parser:compilefile(name) return fromfile(self, Parser.compile, name) end
          function Parser:parsefile(name) return fromfile(self, Parser.parse, name) end
          function Parser:loadfile(name) return fromfile(self, Parser.load, name) end

          return protoc
        end
        """;

    /// <summary>
    /// The package library must already be open in this state, because the chunk indexes
    /// package.preload directly. The "pb" module is needed only later, when a script requires
    /// "protoc" and the registered function runs.
    /// </summary>
    public static void Open(LuaState s)
    {
        IntPtr l = s.L;
        // Remembered so that the stack can be put back to this height at the end, whatever the
        // steps between leave on it.
        int top = lua_gettop(l);
        // parse() answers with tables shaped like descriptor.proto's messages, decoded by a pb of its own.
        PbContext? descriptors = null;
        // The leading "=" makes Lua show the rest of the chunk name as it stands in error
        // messages. The loaded chunk stays on the stack beneath the table created next, which is
        // the layout the call below needs: function first, then its argument.
        s.Load(l, System.Text.Encoding.UTF8.GetBytes(Source), "=[protoc]");
        lua_newtable(l);
        s.SetFunction(l, -1, "compile", (st, L) => Compile(st, L));
        s.SetFunction(l, -1, "imports", (_, L) =>
        {
            // Missing bytes become an empty array, which parses as an empty descriptor, so the
            // result is then an empty table.
            FileDescriptorProto f = FileDescriptorProto.Parser.ParseFrom(ToBytes(L, 1) ?? []);
            lua_createtable(L, f.Dependency.Count, 0);
            for (int i = 0; i < f.Dependency.Count; i++)
            {
                PushString(L, f.Dependency[i]);
                // Lua arrays start at 1, so dependency 0 goes to slot 1. The call also pops the
                // string, leaving the table on top for the next round and as the result.
                lua_rawseti(L, -2, i + 1);
            }
            return 1;
        }, 1);
        // Files keep the order of the Lua array, so the imports-first order made by closure
        // carries over into the set.
        s.SetFunction(l, -1, "set", (_, L) =>
        {
            var set = new FileDescriptorSet();
            long n = (long)lua_rawlen(L, 1);
            for (int i = 1; i <= n; i++)
            {
                lua_rawgeti(L, 1, i);
                set.File.Add(FileDescriptorProto.Parser.ParseFrom(ToBytes(L, -1) ?? []));
                // Pops the fetched element, so the stack does not grow with the number of files.
                lua_settop(L, -2);
            }
            PushBytes(L, set.ToByteArray());
            return 1;
        }, 1);
        s.SetFunction(l, -1, "descriptor", (_, L) =>
        {
            FileDescriptorProto f = DescriptorReflection.Descriptor.ToProto();
            // The descriptor takes the name the import was written with. A file importing
            // "descriptor.proto" thus finds an entry whose own name matches its dependency, not
            // the longer built-in path.
            f.Name = LuaApi.ToString(L, 1) ?? f.Name;
            PushBytes(L, f.ToByteArray());
            return 1;
        }, 1);
        s.SetFunction(l, -1, "decode", (st, L) =>
        {
            // Built on the first decode and kept in the captured local, so later calls from this
            // state reuse it and a script that never calls parse does not pay for it.
            if (descriptors is null)
            {
                descriptors = new PbContext(st);
                descriptors.Db.Load(new FileDescriptorSet { File = { DescriptorReflection.Descriptor.ToProto() } }.ToByteArray());
            }
            byte[] bytes = ToBytes(L, 1) ?? [];
            // The lookup relies on the load just above: descriptor.proto describes its own message
            // types, FileDescriptorProto among them, hence the null-forgiving mark.
            PbDecoder.Decode(descriptors, L, descriptors.Db.FindMessage(".google.protobuf.FileDescriptorProto")!, bytes, bytes.Length, 0);
            return 1;
        }, 1);
        // One argument, the core table, and no results. This only stores the loader function; the
        // compiler itself is set up on the first require.
        s.CallProtected(l, 1, 0);
        lua_settop(l, top);
    }

    /// <summary>
    /// compile(text, name, loaded, typemap, keepUnknown): the serialized FileDescriptorProto; or nil, "import", name, where
    /// for an import not in loaded; or nil, "type", name, where for a type name nothing defines.
    /// </summary>
    private static int Compile(LuaState s, IntPtr L)
    {
        string text = LuaApi.ToString(L, 1) ?? "";
        string name = LuaApi.ToString(L, 2) ?? "<input>";
        // The text is parsed afresh on each retry, so nothing from an earlier unfinished attempt
        // carries over.
        var (file, parser) = ProtoParser.Parse(text, name);
        var imports = new List<FileDescriptorProto>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        // Walks the imports breadth first, including imports of imports. If a file imports b and
        // c, and both import d, the queue yields b, c, d, d; `seen` drops the second d, so the
        // linker gets each file once.
        var queue = new Queue<string>(file.Dependency);
        while (queue.Count > 0)
        {
            string dep = queue.Dequeue();
            if (!seen.Add(dep)) continue;
            PushString(L, dep);
            lua_rawget(L, 3);
            byte[]? bytes = ToBytes(L, -1);
            // Pops the looked-up value at once. The arguments are addressed from the bottom of the
            // stack, so index 3 stays `loaded` throughout.
            lua_settop(L, -2);
            // Stops at the first missing import. The Lua side compiles or reads it, stores it in
            // `loaded` and calls again, so a file with three new direct imports takes at least
            // three such rounds before linking.
            if (bytes is null)
            {
                lua_pushnil(L);
                PushString(L, "import");
                PushString(L, dep);
                PushString(L, name);
                return 4;
            }
            FileDescriptorProto f = FileDescriptorProto.Parser.ParseFrom(bytes);
            imports.Add(f);
            foreach (string d in f.Dependency) queue.Enqueue(d);
        }
        // Looks a name up in `typemap`, where the Lua side stores the answers of unknown_type with
        // a leading dot: an answer of "foo.Bar" is found here as ".foo.Bar".
        string? Given(string written)
        {
            PushString(L, written);
            lua_rawget(L, 4);
            string? full = LuaApi.ToString(L, -1);
            lua_settop(L, -2);
            return full;
        }
        // Linking must come before the file is serialized below. The last argument is true only
        // when the script set unknown_type to true; a function there is instead asked by the Lua
        // side after this call reports a name.
        var unknown = new ProtoLinker(PbOf(s), file, imports).Link(parser, Given, lua_toboolean(L, 5) != 0);
        // One unknown name is reported per call, with its position, as in "a.proto:3:5". Lua
        // either records an answer and retries or puts that position at the front of its error.
        if (unknown is { } u)
        {
            lua_pushnil(L);
            PushString(L, "type");
            PushString(L, u.Name);
            PushString(L, $"{name}:{u.Line}:{u.Col}");
            return 4;
        }
        // These bytes become the entry in `loaded`, which later compilations read back when they
        // import this file.
        PushBytes(L, file.ToByteArray());
        return 1;
    }

    /// <summary>
    /// Without a type database in the state, the linker gets a new empty one for this call; it is
    /// not stored back in the state.
    /// </summary>
    private static PbDatabase PbOf(LuaState s) => s.PbTypes ?? new PbDatabase();
}
