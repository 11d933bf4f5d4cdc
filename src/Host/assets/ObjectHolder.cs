using DiceHost.Engine.Assets;
using DiceHost.Engine.Core;
using DiceHost.Log;
using Object = DiceHost.Engine.Core.Object;

namespace DiceHost.Assets;

/// <summary>
/// Named references authored on a template, copied into a script table on request so scripts find
/// the parts by name. Disabled from creation: it has no per-frame work.
/// </summary>
public abstract class ObjectHolder<T> : Behaviour, ICloneableComponent where T : Object
{
    internal List<string> _keys = [];
    internal List<T?> _objects = [];

    public IReadOnlyList<string> keys => _keys;
    public IReadOnlyList<T?> objects => _objects;

    protected override void OnAttached() => enabled = false;

    /// <summary>Sets the authored lists (keys and references pair up by position).</summary>
    public void SetEntries(IEnumerable<string> keyList, IEnumerable<T?> objectList)
    {
        _keys = [.. keyList];
        _objects = [.. objectList];
    }

    /// <summary>Copies the entries into a script table and releases it (scripts pass a Lua table through <c>AssetScriptCalls</c>).</summary>
    public void CopyToLuaTable(ILuaTable table)
    {
        try
        {
            int n = System.Math.Min(_keys.Count, _objects.Count);
            for (int i = 0; i < n; i++)
            {
                T? item = _objects[i];
                if (IsNull(item))
                {
                    LogManager.Warning($"[ObjectHolder]{gameObject.name}: the reference of key \"{_keys[i]}\" is empty.");
                    continue;
                }
                if (item is SpriteAtlas atlas)
                {
                    using ILuaTable sprites = table.NewTable();
                    foreach (Sprite s in atlas.sprites) sprites.Set(s.name.Replace("(Clone)", "", StringComparison.Ordinal), s);
                    table.Set(_keys[i], sprites);
                }
                else
                {
                    table.Set(_keys[i], item);
                }
            }
        }
        finally
        {
            table.Dispose();
        }
    }

    public void CopyTo(Component target, IReferenceMap map)
    {
        var t = (ObjectHolder<T>)target;
        t._keys = [.. _keys];
        t._objects = _objects.Select(o => map.Map(o)).ToList();
    }

    protected override void OnDestroy()
    {
        _keys.Clear();
        _objects.Clear();
    }
}
