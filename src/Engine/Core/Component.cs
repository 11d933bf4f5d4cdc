namespace DiceHost.Engine.Core;

/// <summary>Anything attached to a game object.</summary>
public abstract class Component : Object
{
    private GameObject? _gameObject;

    /// <summary>
    /// Which interfaces of the rooms above this component implements, as those rooms cache it for tests
    /// they make per object on every pass (0 until first asked; a component's type never changes).
    /// </summary>
    internal int interfaceFlags;

    internal void Attach(GameObject go)
    {
        _gameObject = go;
        OnAttached();
    }

    /// <summary>Called when the component is attached, before any lifecycle call.</summary>
    protected virtual void OnAttached() { }

    internal GameObject? gameObjectOrNull => _gameObject;

    public GameObject gameObject => _gameObject ?? throw new InvalidOperationException("The component is not attached.");
    public Transform transform => gameObject.transform;

    public new string name
    {
        get => _gameObject?.name ?? "";
        set { if (_gameObject is not null) _gameObject.name = value; }
    }

    public string tag
    {
        get => gameObject.tag;
        set => gameObject.tag = value;
    }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public Component? GetComponent(Type type) => gameObject.GetComponent(type);
    public bool TryGetComponent<T>(out T component) where T : class => gameObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInParent<T>(includeInactive);
    public bool CompareTag(string t) => gameObject.CompareTag(t);

    public override string ToString() => $"{name} ({GetType().Name})";
}
