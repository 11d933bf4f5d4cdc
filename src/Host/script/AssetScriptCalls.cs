using DiceHost.Assets;
using DiceHost.Lua;

namespace DiceHost.Script;

/// <summary>
/// The script-function forms of the asset room's calls. The asset room takes the script bridge
/// only through its <see cref="ILuaCallback"/> and <see cref="ILuaTable"/> seams; these wrap a Lua
/// function or table in them. The binder adds them to the extended classes under the same names,
/// so scripts call <c>GameAssetManager.Instance:LoadPrefab(path, function(objs) ... end)</c> and
/// <c>holder:CopyToLuaTable(t)</c> as before.
/// </summary>
public static class AssetScriptCalls
{
    // A Lua function becomes a callback that is called once, then released.
    public static GameAssetRequest LoadPrefab(this GameAssetManager manager, string path, LuaFunction? func) =>
        manager.LoadPrefab(path, ScriptCallback.Wrap(func));

    public static GameAssetRequest LoadPrefab(this GameAssetManager manager, string[] paths, LuaFunction? func) =>
        manager.LoadPrefab(paths, ScriptCallback.Wrap(func));

    public static GameAssetRequest LoadAsset(this GameAssetManager manager, string path, Type type, LuaFunction? func) =>
        manager.LoadAsset(path, type, ScriptCallback.Wrap(func));

    public static GameAssetRequest LoadAsset(this GameAssetManager manager, string[] paths, Type type, LuaFunction? func) =>
        manager.LoadAsset(paths, type, ScriptCallback.Wrap(func));

    /// <summary>Copies the holder's entries into a script table (the table is released afterwards).</summary>
    public static void CopyToLuaTable(this AssetHolder holder, LuaTable table) => holder.CopyToLuaTable(new ScriptTable(table));

    public static void CopyToLuaTable(this GameObjectHolder holder, LuaTable table) => holder.CopyToLuaTable(new ScriptTable(table));

    public static void CopyToLuaTable(this PrefabOptions options, LuaTable table) => options.CopyToLuaTable(new ScriptTable(table));
}
