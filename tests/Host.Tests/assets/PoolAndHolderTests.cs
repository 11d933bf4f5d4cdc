/*
 * Tests the pool that recycles game objects, and the components that carry asset references and
 * options from a template into script tables. The engine in _host lives for one test, since xUnit
 * builds a new instance of the class for each. Destruction is carried out when a frame runs, so a
 * RunFrame stands between a Destroy and the checks on its effect.
 */
using DiceHost.Assets;
using DiceHost.Engine.Assets;
using DiceHost.Engine.Core;
using DiceHost.Engine.Hosting;
using DiceHost.Engine.Math;
using Object = DiceHost.Engine.Core.Object;

namespace DiceHost.Host.Tests.assets;

public sealed class PoolAndHolderTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Records what the code under test writes. NewTable does not link the new table to its parent,
    /// so a nested table appears in Values only once it is set under a key.
    /// </summary>
    private sealed class Table : ILuaTable
    {
        public Dictionary<string, object?> Values { get; } = [];
        public bool Disposed { get; private set; }
        public List<Table> Children { get; } = [];
        public void Set(string key, object? value) => Values[key] = value;
        public ILuaTable NewTable() { var t = new Table(); Children.Add(t); return t; }
        public void Dispose() => Disposed = true;
    }

    [Fact]
    public void Retrive_makes_a_copy_then_returns_the_recycled_one()
    {
        GameObject template = GameObject.CreateTemplate("Coin");
        var pool = new GameObjectPool(template, 2);
        GameObject a = pool.Retrive();
        Assert.True(a.activeInHierarchy);
        Assert.Null(a.transform.parent);
        pool.Recycle(a);
        Assert.False(a.activeSelf);
        Assert.Same(pool.poolNode.transform, a.transform.parent);
        Assert.Equal("GameObjectPool", pool.poolNode.transform.parent!.name);
        Assert.Same(a, pool.Retrive());
        Assert.True(a.activeSelf);
    }

    [Fact]
    public void A_full_pool_destroys_the_extra_copy_and_destroyed_idle_copies_are_skipped()
    {
        var pool = new GameObjectPool(GameObject.CreateTemplate("Coin"), 2);
        // Three copies are out at once from a pool of size 2: the size limits the idle copies
        // kept, not those handed out.
        GameObject[] copies = [pool.Retrive(), pool.Retrive(), pool.Retrive()];
        foreach (GameObject c in copies) pool.Recycle(c);
        _host.RunFrame();
        Assert.True(copies[2].IsDestroyed);
        Assert.Equal(2, pool.idleCount);

        Object.Destroy(copies[0]);
        _host.RunFrame();
        // The destroyed copy is passed over, and taking copies[1] leaves nothing usable idle, so
        // the next Retrive has to make a new copy.
        Assert.Same(copies[1], pool.Retrive());
        pool.Recycle(null);
        GameObject twice = pool.Retrive();
        pool.Recycle(twice);
        // A second Recycle must not queue the copy again, or two later callers would be given the
        // same object.
        pool.Recycle(twice);
        Assert.Same(twice, pool.Retrive());
        Assert.NotSame(twice, pool.Retrive());

        pool.Destroy();
        _host.RunFrame();
        Assert.True(pool.poolNode.IsDestroyed);
    }

    [Fact]
    public void Holder_copies_references_by_key_with_atlases_as_nested_tables()
    {
        var tex = new Texture2D(8, 8);
        Sprite s1 = Sprite.Create(tex, new Rect(0, 0, 4, 4), default, name: "star(Clone)");
        Sprite s2 = Sprite.Create(tex, new Rect(4, 4, 4, 4), default, name: "coin");
        var atlas = new SpriteAtlas("Common", [s1, s2]);
        var go = new GameObject("Panel");
        var holder = go.AddComponent<AssetHolder>();
        Assert.False(holder.enabled);
        holder.SetEntries(["atlas", "missing", "tex"], [atlas, null, tex]);
        var table = new Table();
        holder.CopyToLuaTable(table);
        // CopyToLuaTable disposes the table it is given, so a caller cannot go on using it. Null
        // entries are left out rather than set.
        Assert.True(table.Disposed);
        Assert.Same(tex, table.Values["tex"]);
        Assert.False(table.Values.ContainsKey("missing"));
        Table nested = Assert.IsType<Table>(table.Values["atlas"]);
        // The (Clone) suffix is cut from sprite names before they become keys.
        Assert.Equal(["star", "coin"], nested.Values.Keys);
        Assert.True(nested.Disposed);

        Object.Destroy(go);
        _host.RunFrame();
        Assert.Empty(holder.keys);
        Assert.Empty(holder.objects);
    }

    [Fact]
    public void Copies_of_a_template_get_their_own_holder_lists_remapped_to_the_copy()
    {
        GameObject template = GameObject.CreateTemplate("Panel");
        var child = GameObject.CreateTemplate("Child");
        child.transform.SetParent(template.transform, false);
        template.AddComponent<GameObjectHolder>().SetEntries(["child"], [child]);
        template.AddComponent<PrefabOptions>().SetOptions(["a", "b"], [true, false]);
        GameObject copy = Object.Instantiate(template);
        // The copy's list must point at its own child; a plain list copy would still refer to the
        // template's.
        Assert.Same(copy.transform.GetChild(0).gameObject, copy.GetComponent<GameObjectHolder>()!.objects[0]);
        var opts = copy.GetComponent<PrefabOptions>()!;
        // For listed keys the fallback is the opposite of the stored value, so it cannot be
        // mistaken for a real hit.
        Assert.True(opts.GetBoolValue("a", false));
        Assert.False(opts.GetBoolValue("b", true));
        Assert.True(opts.GetBoolValue("unlisted", true));
        var table = new Table();
        opts.CopyToLuaTable(table);
        Assert.Equal(new Dictionary<string, object?> { ["a"] = true, ["b"] = false }, table.Values);
        Assert.True(table.Disposed);
    }
}
