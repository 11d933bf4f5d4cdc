/*
 * Looks one decoded name up in two loaders and, when the loose folder has no such script, hands it
 * to a Lua state as well. Setup points _folders at the content's lua directory, fills _bundles
 * from the packaged script bundles and makes the state read through _folders, so the C# and Lua
 * lookups share that loader. Run checks the location of a loose script it finds; for the other
 * lookups the test is which exceptions escape. Setup has to come before Run, which needs both the
 * state and _scriptDir.
 */
using System.Text;
using DiceHost.Content;
using DiceHost.Engine.Assets;
using DiceHost.Lua;
using DiceHost.Script;

namespace DiceHost.Fuzz.Targets;

/// <summary>
/// Script names looked up by the loader over the packaged script bundles and over the loose
/// script folder, and through a Lua state's dofile/loadfile: a name is found or not, never a path
/// outside its folder and never a host exception.
/// </summary>
public sealed class LuaLoaderTarget : EngineTarget
{
    private readonly LuaLoader _bundles = new();
    private readonly LuaLoader _folders = new() { beZip = false };
    private LuaState _lua = null!;
    private LuaFunction _load = null!;
    private string _scriptDir = "";

    public override string Name => "lualoader";
    public override int MaxInputLength => 4096;
    public override Type[] Documented => [typeof(LuaException)];

    public override IEnumerable<byte[]> Seeds(FuzzContext context)
    {
        string dir = Path.Combine(context.ContentDir, "lua");
        // Ordinal order keeps the seed list the same on each machine, and the worker picks parents
        // by index, so a given random seed depends on it.
        foreach (string f in Directory.EnumerateFiles(dir, "*.lua", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            yield return Encoding.UTF8.GetBytes(Path.ChangeExtension(Path.GetRelativePath(dir, f), null).Replace('\\', '/'));
        yield return "GameMain/Dice/../../Common/Main"u8.ToArray();
        yield return "Common.Main"u8.ToArray();
    }

    public override void Setup(FuzzContext context)
    {
        base.Setup(context);
        _scriptDir = Path.Combine(context.ContentDir, "lua");
        _folders.AddSearchPath(_scriptDir);
        foreach (string f in context.PackagedFiles(n => n.StartsWith(AssetBundleConst.LuaBundlePrefix, StringComparison.Ordinal)))
        {
            AssetBundle? b = AssetBundle.LoadFromFile(f);
            if (b is null) continue;
            string name = Path.GetFileName(f);
            int sign = name.LastIndexOf(AssetBundleConst.SignSeparator);
            // The search name is the file name up to its last separator. An index of -1 (none) or
            // 0 keeps the whole name, so the key is never cut to nothing.
            _bundles.AddSearchBundle(sign > 0 ? name[..sign] : name, new AssetBundleScripts(b));
        }
        _lua = new LuaState { Reader = _folders };
        // Clearing package.loaded[name] makes require search again when a name repeats, instead of
        // returning the cached module.
        _lua.DoString("""
            function fuzz_load(name)
              pcall(loadfile, name)
              local ok = pcall(require, name)
              package.loaded[name] = nil
              return ok
            end
            """, "fuzz_load");
        _load = _lua.GetFunction("fuzz_load")!;
    }

    public override void Run(byte[] input)
    {
        string name = Encoding.UTF8.GetString(input);
        _bundles.Locate(name);
        _bundles.ReadFile(name);
        byte[]? loose = _folders.ReadFile(name);
        if (loose is not null)
        {
            string found = Path.GetFullPath(_folders.FindFile(name));
            // The added separator stops a sibling folder such as "lua2" from passing as inside
            // "lua". The comparison takes _scriptDir as Setup built it, so ContentDir must already
            // be a full path.
            if (!found.StartsWith(_scriptDir + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                throw new FuzzCheckException($"\"{name}\" was read from {found}, outside the script folder");
        }
        LuaFileReader.Normalize(name);
        // require runs what it finds; the shipped scripts only define functions and tables at load.
        if (loose is null) _load.Call(input);
    }

    public override void Dispose()
    {
        _load?.Dispose();
        _lua?.Dispose();
        AssetBundle.UnloadAllAssetBundles(true);
        base.Dispose();
    }
}
