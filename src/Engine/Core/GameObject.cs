/*
 * Keeps a node's components in one list and a cached activation state that drives their lifecycle.
 * A new object is registered with the current engine and, unless detached, becomes an active scene
 * root. Changes of activation go through RefreshActiveInHierarchy, which notifies the components
 * and then descends to the children. Cloning instead builds a detached object, adds components
 * without lifecycle and calls ActivateClone last.
 */
using DiceHost.Engine.Loop;

namespace DiceHost.Engine.Core;

/// <summary>A node of the scene: a name, tag, layer, activation flag, a transform and components.</summary>
public sealed class GameObject : Object
{
    /// <summary>
    /// The constructor puts the transform at index 0 and ReplaceTransform writes to that slot. The
    /// order of the list matters: ObjectCloner matches a component to its copy by index.
    /// </summary>
    private readonly List<Component> _components = new(4);
    private bool _activeSelf = true;
    /// <summary>
    /// Cached result of the object's own flag, its parent's state and destruction. Outside the
    /// constructor, only RefreshActiveInHierarchy and DestroyInternal write it.
    /// </summary>
    private bool _activeInHierarchy;
    private Transform _transform;

    public string tag { get; set; } = "Untagged";
    public int layer { get; set; }
    public Scene scene { get; internal set; }
    internal bool attachedToScene;

    /// <summary>The engine the object was made in; its components run in that engine's loop.</summary>
    internal readonly EngineLoop engine;

    public GameObject() : this("New Game Object") { }

    public GameObject(string name) : this(name, typeof(Transform), detached: false) { }

    public GameObject(string name, params Type[] components) : this(name,
        components.FirstOrDefault(t => typeof(Transform).IsAssignableFrom(t)) ?? typeof(Transform), detached: false)
    {
        // The first transform type in the list was already used for the transform, and further
        // ones are ignored. The object is active by now, so each component is activated before the
        // next is added.
        foreach (Type t in components)
            if (!typeof(Transform).IsAssignableFrom(t)) AddComponent(t);
    }

    internal GameObject(string name, Type transformType, bool detached)
    {
        this.name = name;
        engine = EngineLoop.Current;
        scene = SceneManager.StateOf(engine).GetActiveScene();
        _transform = (Transform)Activator.CreateInstance(transformType, nonPublic: true)!;
        _transform.Attach(this);
        _components.Add(_transform);
        engine.Register(this);
        // A detached object is registered but is no scene root, and being inactive it lets
        // components be added without running their lifecycle.
        if (!detached)
        {
            SceneManager.AddRoot(this);
            _activeInHierarchy = true;
        }
        else
        {
            _activeInHierarchy = false;
        }
    }

    /// <summary>Creates an object outside every scene (inactive in hierarchy): a template that Instantiate copies.</summary>
    public static GameObject CreateTemplate(string name, Type? transformType = null) =>
        new(name, transformType ?? typeof(Transform), detached: true);

    public Transform transform => _transform;
    public GameObject gameObject => this;
    public bool activeSelf => _activeSelf;
    public bool activeInHierarchy => _activeInHierarchy;

    /// <summary>
    /// Returns the live list, not a copy, and it can include destroyed components.
    /// </summary>
    internal List<Component> GetComponentsRaw() => _components;

    public void SetActive(bool value)
    {
        if (destroyed || _activeSelf == value) return;
        // The object's own flag is stored even under an inactive parent, so it takes effect once
        // the parent becomes active.
        _activeSelf = value;
        RefreshActiveInHierarchy();
    }

    /// <summary>
    /// Leaves the cached state stale and runs no lifecycle; a refresh has to follow, as
    /// ActivateClone does for a cloned tree.
    /// </summary>
    internal void SetActiveSilently(bool value) => _activeSelf = value;

    /// <summary>Activation of a freshly cloned tree: every component is in place, so lifecycle may run.</summary>
    internal void ActivateClone(bool activeSelf)
    {
        _activeSelf = activeSelf;
        RefreshActiveInHierarchy();
    }

    /// <summary>Recomputes the cached hierarchy activation of this subtree and runs the lifecycle transitions.</summary>
    internal void RefreshActiveInHierarchy()
    {
        Transform? p = _transform.parent;
        // A root has no parent to ask, so being in a scene decides. This keeps templates inactive
        // although their own flag is true.
        bool parentActive = p is null ? SceneManager.IsInScene(this) : p.gameObject._activeInHierarchy;
        bool now = _activeSelf && parentActive && !destroyed;
        // Children depend on this object only through the cached value, so an unchanged value ends
        // the descent. Example: setting a child active under an inactive parent gives true &&
        // false = false, equal to the cache, and nothing runs.
        if (now == _activeInHierarchy)
        {
                return;
        }
        // Stored before the callbacks, so that they already read the new state.
        _activeInHierarchy = now;
        if (now)
        {
            // Indexed because a callback may add or remove components, which would make a foreach
            // throw.
            for (int i = 0; i < _components.Count; i++)
                if (_components[i] is Behaviour b) b.OnHierarchyActivated();
        }
        else
        {
            for (int i = 0; i < _components.Count; i++)
                if (_components[i] is Behaviour b) b.OnHierarchyDeactivated();
        }
        // Children follow after this object's own components, on activation and deactivation
        // alike, and read the parent state just stored.
        for (int i = 0; i < _transform.childCount; i++)
            _transform.GetChild(i).gameObject.RefreshActiveInHierarchy();
    }

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (destroyed) throw new InvalidOperationException($"Cannot add a component to the destroyed object '{name}'.");
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type.", nameof(type));
        if (typeof(Transform).IsAssignableFrom(type))
        {
            // An object has exactly one transform, so asking for its present type returns it, and
            // another type replaces it.
            if (_transform.GetType() == type) return _transform;
            ReplaceTransform(type);
            return _transform;
        }
        if (DisallowMultiple(type) && GetComponent(type) is { } existing) return existing;
        // Requirements are added first, recursively, so they are present and already activated
        // when the new component starts. A derived type also satisfies a requirement.
        foreach (Type required in RequiredComponents(type))
            if (GetComponent(required) is null) AddComponent(required);
        Component c = AddComponentUninitialized(type);
        // The component is attached and listed by now, so its own callbacks can find it through
        // GetComponent. On an inactive object this waits for RefreshActiveInHierarchy.
        if (c is Behaviour b && _activeInHierarchy) b.OnHierarchyActivated();
        return c;
    }

    /// <summary>
    /// Makes no check for duplicates or requirements and starts no lifecycle; ObjectCloner uses it
    /// to rebuild the source's list in the same order.
    /// </summary>
    internal Component AddComponentUninitialized(Type type)
    {
        var c = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        c.Attach(this);
        _components.Add(c);
        _transform.ForgetSubtreeFlags();
        return c;
    }

    private void ReplaceTransform(Type type)
    {
        Transform old = _transform;
        var fresh = (Transform)Activator.CreateInstance(type, nonPublic: true)!;
        fresh.Attach(this);
        // The replacement is attached first, so it already knows its game object when it takes
        // over the hierarchy.
        old.MoveHierarchyTo(fresh);
        _transform = fresh;
        _components[0] = fresh;
        // Marks the old transform dead, so handles still held to it report IsNull.
        old.destroyed = true;
    }

    /// <summary>
    /// Searches base classes too, so a subclass of a marked component is limited as well.
    /// </summary>
    private static bool DisallowMultiple(Type type) => type.IsDefined(typeof(DisallowMultipleComponentAttribute), true);

    private static IEnumerable<Type> RequiredComponents(Type type) =>
        type.GetCustomAttributes(typeof(RequireComponentAttribute), true).Cast<RequireComponentAttribute>().SelectMany(a => a.Types);

    internal void RemoveComponent(Component c)
    {
        if (_components.Remove(c)) _transform.ForgetSubtreeFlags();
    }

    public T? GetComponent<T>() where T : class
    {
        // The first match in list order wins; a destroyed component can still be listed and is
        // passed over.
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < _components.Count; i++)
            if (type.IsInstanceOfType(_components[i]) && !_components[i].destroyed) return _components[i];
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].destroyed) results.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Nothing below an inactive object is active in the hierarchy, so the whole branch can be
        // skipped.
        if (!includeInactive && !_activeInHierarchy) return null;
        T? own = GetComponent<T>();
        if (own is not null) return own;
        for (int i = 0; i < _transform.childCount; i++)
        {
            // Depth first: a child's entire subtree is searched before its next sibling.
            T? found = _transform.GetChild(i).gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].destroyed) list.Add(t);
        for (int i = 0; i < _transform.childCount; i++)
            _transform.GetChild(i).gameObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (Transform? t = _transform; t is not null; t = t.parent)
        {
            // Skips only this level and keeps climbing, because an ancestor of an inactive object
            // can still be active.
            if (!includeInactive && !t.gameObject._activeInHierarchy) continue;
            T? c = t.gameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        // Filled from this object outward, so the nearest components come first.
        var list = new List<T>();
        for (Transform? t = _transform; t is not null; t = t.parent)
        {
            if (!includeInactive && !t.gameObject._activeInHierarchy) continue;
            for (int i = 0; i < t.gameObject._components.Count; i++)
                if (t.gameObject._components[i] is T c) list.Add(c);
        }
        return list.ToArray();
    }

    public bool CompareTag(string t) => tag == t;

    /// <summary>Finds an active object by name, or by a "/"-separated path from a root.</summary>
    public static GameObject? Find(string name)
    {
        if (name.Contains('/'))
        {
            // "/Table/Dice/Face" becomes "Table" and "Dice/Face": the first part must match a
            // root's name and the rest is looked up below it. "/Table" gives one part and means
            // the root itself.
            string[] parts = name.TrimStart('/').Split('/', 2);
            foreach (GameObject root in SceneManager.AllRootObjects())
            {
                if (root.name != parts[0] || !root.activeInHierarchy) continue;
                Transform? t = parts.Length == 1 ? root.transform : root.transform.Find(parts[1]);
                // A failed lookup moves on to the next root, since several roots may share a name.
                if (t is not null && t.gameObject.activeInHierarchy) return t.gameObject;
            }
            return null;
        }
        foreach (GameObject go in EngineLoop.Current.AllGameObjects())
            if (go.name == name && go._activeInHierarchy) return go;
        return null;
    }

    public static GameObject? FindWithTag(string tag) => FindGameObjectsWithTag(tag).FirstOrDefault();

    public static GameObject[] FindGameObjectsWithTag(string tag) =>
        EngineLoop.Current.AllGameObjects().Where(g => g._activeInHierarchy && g.tag == tag).ToArray();

    internal override void DestroyInternal()
    {
        base.DestroyInternal();
        // Cleared directly, without deactivation callbacks and without touching the children.
        _activeInHierarchy = false;
    }
}
