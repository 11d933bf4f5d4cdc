/*
 * Keeps idle copies of a template for reuse. Recycle deactivates a copy and parks it under the
 * pool's node; Retrive hands out the live copy that has been idle longest, or instantiates the
 * template when none is left. After Destroy the template is dropped, so Retrive throws.
 */
using DiceHost.Engine.Core;
using DiceHost.Engine.Loop;
using Object = DiceHost.Engine.Core.Object;

namespace DiceHost.Assets;

/// <summary>Recycled copies of one template, kept inactive under a node of the shared "GameObjectPool" container.</summary>
public sealed class GameObjectPool
{
    /// <summary>The engine's "GameObjectPool" container, made on first use and again when it is gone.</summary>
    private sealed class Container
    {
        public GameObject? node;
    }

    private readonly List<GameObject> _list = [];
    private GameObject? _prefab;
    private readonly GameObject _pool;
    /// <summary>
    /// Caps idle copies, not copies in use: with 2, a third copy recycled while two are idle is
    /// destroyed, and with 0 each one is.
    /// </summary>
    private readonly int _size;

    public GameObjectPool(GameObject prefab, int size)
    {
        ArgumentNullException.ThrowIfNull(prefab);
        _prefab = prefab;
        _size = size;
        Container container = EngineLoop.Current.GetService<Container>();
        if (Object.IsNull(container.node))
        {
            container.node = new GameObject("GameObjectPool");
            Object.DontDestroyOnLoad(container.node);
        }
        _pool = new GameObject(prefab.name);
        _pool.transform.SetParent(container.node!.transform, false);
    }

    public int idleCount => _list.Count;
    internal GameObject poolNode => _pool;

    public GameObject Retrive()
    {
        while (_list.Count > 0 && Object.IsNull(_list[0])) _list.RemoveAt(0);
        if (_list.Count > 0)
        {
            GameObject go = _list[0];
            // The copy stays a child of the pool node until the caller moves it; a new instance is
            // not placed there.
            _list.RemoveAt(0);
            go.SetActive(true);
            return go;
        }
        if (_prefab is null || Object.IsNull(_prefab)) throw new InvalidOperationException("The pool has been destroyed.");
        GameObject copy = Object.Instantiate(_prefab);
        copy.SetActive(true);
        return copy;
    }

    public void Recycle(GameObject? go)
    {
        if (Object.IsNull(go)) return;
        if (_list.Count >= _size || Object.IsNull(_pool))
        {
            Object.Destroy(go);
            return;
        }
        go!.SetActive(false);
        go.transform.SetParent(_pool.transform, false);
        // A copy recycled twice must be listed once, or two Retrive calls would hand out the same
        // object.
        if (!_list.Contains(go)) _list.Add(go);
    }

    public void Destroy()
    {
        foreach (GameObject go in _list)
            if (!Object.IsNull(go)) Object.Destroy(go);
        _list.Clear();
        _prefab = null;
        if (!Object.IsNull(_pool)) Object.Destroy(_pool);
    }
}
