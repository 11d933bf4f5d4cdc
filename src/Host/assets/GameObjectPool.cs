using DiceHost.Engine.Core;
using Object = DiceHost.Engine.Core.Object;

namespace DiceHost.Assets;

/// <summary>Recycled copies of one template, kept inactive under a node of the shared "GameObjectPool" container.</summary>
public sealed class GameObjectPool
{
    private static GameObject? s_poolContainer;

    private readonly List<GameObject> _list = [];
    private GameObject? _prefab;
    private readonly GameObject _pool;
    private readonly int _size;

    public GameObjectPool(GameObject prefab, int size)
    {
        ArgumentNullException.ThrowIfNull(prefab);
        _prefab = prefab;
        _size = size;
        if (Object.IsNull(s_poolContainer))
        {
            s_poolContainer = new GameObject("GameObjectPool");
            Object.DontDestroyOnLoad(s_poolContainer);
        }
        _pool = new GameObject(prefab.name);
        _pool.transform.SetParent(s_poolContainer!.transform, false);
    }

    public int idleCount => _list.Count;
    internal GameObject poolNode => _pool;

    public GameObject Retrive()
    {
        while (_list.Count > 0 && Object.IsNull(_list[0])) _list.RemoveAt(0);
        if (_list.Count > 0)
        {
            GameObject go = _list[0];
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
