using DiceHost.Engine.Loop;

namespace DiceHost.Engine.Core;

/// <summary>
/// Base of every engine object (game objects, components, assets). Destruction is deferred to the
/// end of the frame; a destroyed object reports <see cref="IsNull"/> true so that handles kept by
/// scripts can tell a dead object from a live one.
/// </summary>
public abstract class Object
{
    private static int s_nextInstanceId;
    private readonly int _instanceId = Interlocked.Increment(ref s_nextInstanceId);

    public string name { get; set; } = "";
    public HideFlags hideFlags { get; set; }

    internal bool destroyed;
    internal bool destroyQueued;

    public int GetInstanceID() => _instanceId;

    /// <summary>True once the object has been destroyed (the end-of-frame destroy ran).</summary>
    public bool IsDestroyed => destroyed;

    /// <summary>True for a null reference and for a destroyed object.</summary>
    public static bool IsNull(Object? obj) => obj is null || obj.destroyed;

    public static bool IsAlive(Object? obj) => !IsNull(obj);

    /// <summary>Destroys the object at the end of the current frame (after t seconds when t &gt; 0).</summary>
    public static void Destroy(Object? obj, float t = 0f)
    {
        if (obj is null || obj.destroyed) return;
        (EngineOf(obj) ?? EngineLoop.Current).QueueDestroy(obj, t);
    }

    public static void DestroyImmediate(Object? obj)
    {
        if (obj is null || obj.destroyed) return;
        EngineLoop? engine = EngineOf(obj) ?? EngineLoop.CurrentOrNull;
        // An asset outside every engine (a font, a texture) has nothing to leave but itself.
        if (engine is null) obj.DestroyInternal();
        else engine.DestroyNow(obj);
    }

    /// <summary>The engine a scene object lives in; null for assets, which belong to no engine.</summary>
    internal static EngineLoop? EngineOf(Object obj) => obj switch
    {
        GameObject go => go.engine,
        Component c => c.gameObjectOrNull?.engine,
        _ => null,
    };

    /// <summary>Keeps a root game object (or the root of a component's object) across scene loads.</summary>
    public static void DontDestroyOnLoad(Object target)
    {
        GameObject? go = target as GameObject ?? (target as Component)?.gameObject;
        if (go is null) return;
        SceneManager.MoveToDontDestroyOnLoad(go.transform.root.gameObject);
    }

    public static T Instantiate<T>(T original) where T : Object => (T)InstantiateCore(original, null, false);

    public static T Instantiate<T>(T original, Transform? parent) where T : Object =>
        (T)InstantiateCore(original, parent, false);

    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays) where T : Object =>
        (T)InstantiateCore(original, parent, worldPositionStays);

    public static T Instantiate<T>(T original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation,
        Transform? parent = null) where T : Object
    {
        T copy = (T)InstantiateCore(original, parent, false);
        Transform t = copy is GameObject g ? g.transform : ((Component)(Object)copy).transform;
        t.position = position;
        t.rotation = rotation;
        return copy;
    }

    private static Object InstantiateCore(Object original, Transform? parent, bool worldPositionStays)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.destroyed) throw new ArgumentException("The object to instantiate has been destroyed.", nameof(original));
        switch (original)
        {
            case GameObject go:
                return ObjectCloner.CloneTree(go, parent, worldPositionStays);
            case Component c:
            {
                GameObject copy = ObjectCloner.CloneTree(c.gameObject, parent, worldPositionStays);
                return ObjectCloner.FindCounterpart(c, copy);
            }
            default:
                return original.CloneAsset();
        }
    }

    /// <summary>Assets override this to copy themselves; plain objects cannot be instantiated.</summary>
    protected internal virtual Object CloneAsset() =>
        throw new NotSupportedException($"{GetType().Name} cannot be instantiated.");

    /// <summary>Called once by the destroy pass.</summary>
    internal virtual void DestroyInternal() => destroyed = true;

    public override string ToString() => $"{name} ({GetType().Name})";
}
