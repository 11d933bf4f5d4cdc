using DiceHost.Engine.Loop;

namespace DiceHost.Engine.Core;

/// <summary>
/// Loaded scenes and the "DontDestroyOnLoad" scene. A scene's content comes from the builder
/// registered for its name (the scene-document loader registers one per scene file).
/// </summary>
public static class SceneManager
{
    private static readonly List<Scene> s_scenes = new();
    private static Scene? s_active;
    private static Scene? s_dontDestroy;
    private static readonly Dictionary<string, Action<Scene>> s_builders = new(StringComparer.Ordinal);

    /// <summary>Looks up a builder by scene name when none was registered (scene files).</summary>
    public static Func<string, Action<Scene>?>? SceneResolver { get; set; }

    public static event Action<Scene, LoadSceneMode>? sceneLoaded;
    public static event Action<Scene>? sceneUnloaded;

    public static int sceneCount => s_scenes.Count;

    internal static void Reset()
    {
        s_scenes.Clear();
        s_builders.Clear();
        SceneResolver = null;
        sceneLoaded = null;
        sceneUnloaded = null;
        s_dontDestroy = new Scene("DontDestroyOnLoad");
        s_active = new Scene("Main");
        s_scenes.Add(s_active);
    }

    public static Scene GetActiveScene()
    {
        if (s_active is null) Reset();
        return s_active!;
    }

    public static Scene GetSceneAt(int index) => s_scenes[index];

    public static Scene? GetSceneByName(string name) => s_scenes.FirstOrDefault(s => s.name == name);

    public static void RegisterScene(string name, Action<Scene> builder) => s_builders[name] = builder;

    /// <summary>Loads a scene now; in Single mode every root object outside "DontDestroyOnLoad" is destroyed first.</summary>
    public static Scene LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        Action<Scene> builder = s_builders.TryGetValue(name, out Action<Scene>? b) ? b
            : SceneResolver?.Invoke(name) ?? throw new ArgumentException($"Scene '{name}' couldn't be loaded because it is not registered.", nameof(name));
        if (mode == LoadSceneMode.Single)
        {
            foreach (Scene old in s_scenes.ToArray())
            {
                foreach (GameObject go in old.roots.ToArray()) Object.DestroyImmediate(go);
                old.isLoaded = false;
                s_scenes.Remove(old);
                sceneUnloaded?.Invoke(old);
            }
        }
        var scene = new Scene(name);
        s_scenes.Add(scene);
        Scene? previous = s_active;
        s_active = scene;
        builder(scene);
        if (mode == LoadSceneMode.Additive && previous is not null && previous.isLoaded) s_active = previous;
        sceneLoaded?.Invoke(scene, mode);
        return scene;
    }

    /// <summary>Loads a scene at the start of the next frame.</summary>
    public static AsyncOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var op = new AsyncOperation();
        EngineLoop.Current.Dispatcher.Enqueue(() =>
        {
            try
            {
                LoadScene(name, mode);
            }
            finally
            {
                op.Complete();
            }
        });
        return op;
    }

    public static bool SetActiveScene(Scene scene)
    {
        if (!s_scenes.Contains(scene)) return false;
        s_active = scene;
        return true;
    }

    internal static void MoveToDontDestroyOnLoad(GameObject root)
    {
        if (root.transform.parent is not null) return;
        RemoveRoot(root);
        GetActiveScene();
        root.scene = s_dontDestroy!;
        if (!s_dontDestroy!.roots.Contains(root)) s_dontDestroy.roots.Add(root);
    }

    internal static void AddRoot(GameObject go)
    {
        Scene scene = go.scene is { isLoaded: true } s ? s : GetActiveScene();
        go.scene = scene;
        if (!scene.roots.Contains(go)) scene.roots.Add(go);
        go.attachedToScene = true;
    }

    internal static void RemoveRoot(GameObject go)
    {
        go.scene?.roots.Remove(go);
    }

    internal static bool IsInScene(GameObject go) => go.attachedToScene;

    internal static int RootIndex(GameObject go) => go.scene?.roots.IndexOf(go) ?? 0;

    internal static IEnumerable<GameObject> AllRootObjects()
    {
        GetActiveScene();
        foreach (Scene s in s_scenes)
            foreach (GameObject go in s.roots.ToArray()) yield return go;
        foreach (GameObject go in s_dontDestroy!.roots.ToArray()) yield return go;
    }
}
