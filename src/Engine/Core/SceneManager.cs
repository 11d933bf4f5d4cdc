/*
 * Loads and unloads scenes and moves root objects between them. It holds no data itself: the state
 * lives in one SceneState per engine, taken from the current engine or, in AddRoot and
 * MoveToDontDestroyOnLoad, from the object's own. LoadScene finds a builder, clears the old scenes
 * in Single mode, makes the new scene active, runs the builder and then raises sceneLoaded.
 * Transform calls AddRoot and RemoveRoot as objects lose and gain parents.
 */
using DiceHost.Engine.Loop;

namespace DiceHost.Engine.Core;

/// <summary>
/// Loaded scenes and the "DontDestroyOnLoad" scene. A scene's content comes from the builder
/// registered for its name (the scene-document loader registers one per scene file).
/// </summary>
public static class SceneManager
{
    private static SceneState S => StateOf(EngineLoop.Current);

    internal static SceneState StateOf(EngineLoop engine) => engine.GetService<SceneState>();

    /// <summary>Looks up a builder by scene name when none was registered (scene files).</summary>
    public static Func<string, Action<Scene>?>? SceneResolver
    {
        get => S.resolver;
        set => S.resolver = value;
    }

    public static event Action<Scene, LoadSceneMode>? sceneLoaded
    {
        // The handler joins the engine that is current now, so it must be removed while that same
        // engine is current.
        add => S.sceneLoaded += value;
        remove => S.sceneLoaded -= value;
    }

    public static event Action<Scene>? sceneUnloaded
    {
        add => S.sceneUnloaded += value;
        remove => S.sceneUnloaded -= value;
    }

    public static int sceneCount => S.scenes.Count;

    public static Scene GetActiveScene() => S.active;

    public static Scene GetSceneAt(int index) => S.scenes[index];

    public static Scene? GetSceneByName(string name) => S.scenes.FirstOrDefault(s => s.name == name);

    public static void RegisterScene(string name, Action<Scene> builder) => S.builders[name] = builder;

    /// <summary>Loads a scene now; in Single mode every root object outside "DontDestroyOnLoad" is destroyed first.</summary>
    public static Scene LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        SceneState st = S;
        // The builder is found before anything is destroyed, so an unknown name throws and leaves
        // the loaded scenes as they were.
        Action<Scene> builder = st.builders.TryGetValue(name, out Action<Scene>? b) ? b
            : st.resolver?.Invoke(name) ?? throw new ArgumentException($"Scene '{name}' couldn't be loaded because it is not registered.", nameof(name));
        if (mode == LoadSceneMode.Single)
        {
            // The copy lets the body remove from st.scenes while looping. The dontDestroy scene is
            // not in that list, so its roots survive.
            foreach (Scene old in st.scenes.ToArray())
            {
                foreach (GameObject go in old.roots.ToArray()) Object.DestroyImmediate(go);
                // With the flag off, SceneState.AddRoot no longer puts objects into this scene.
                old.isLoaded = false;
                st.scenes.Remove(old);
                st.sceneUnloaded?.Invoke(old);
            }
        }
        var scene = new Scene(name);
        st.scenes.Add(scene);
        Scene? previous = st.active;
        // Set before the builder runs, because SceneState.AddRoot puts objects that have no loaded
        // scene into the active one.
        st.active = scene;
        builder(scene);
        // With "Main" active, an additive load of "Extra" ends with "Main" active again.
        if (mode == LoadSceneMode.Additive && previous is not null && previous.isLoaded) st.active = previous;
        st.sceneLoaded?.Invoke(scene, mode);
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
                // Completes on failure too, so a finished operation does not prove that the scene
                // loaded.
                op.Complete();
            }
        });
        return op;
    }

    public static bool SetActiveScene(Scene scene)
    {
        SceneState st = S;
        if (!st.scenes.Contains(scene)) return false;
        st.active = scene;
        return true;
    }

    internal static void MoveToDontDestroyOnLoad(GameObject root)
    {
        if (root.transform.parent is not null) return;
        SceneState st = StateOf(root.engine);
        // Removal looks at root.scene, so it has to come before the reassignment.
        st.RemoveRoot(root);
        root.scene = st.dontDestroy;
        if (!st.dontDestroy.roots.Contains(root)) st.dontDestroy.roots.Add(root);
    }

    internal static void AddRoot(GameObject go) => StateOf(go.engine).AddRoot(go);

    internal static void RemoveRoot(GameObject go) => go.scene?.roots.Remove(go);

    internal static bool IsInScene(GameObject go) => go.attachedToScene;

    /// <summary>
    /// Gives 0 without a scene, and -1 when the scene's list lacks the object.
    /// </summary>
    internal static int RootIndex(GameObject go) => go.scene?.roots.IndexOf(go) ?? 0;

    internal static IEnumerable<GameObject> AllRootObjects()
    {
        SceneState st = S;
        // Roots are copied per scene, so callers may change them while enumerating, but must not
        // load or unload scenes meanwhile.
        foreach (Scene s in st.scenes)
            foreach (GameObject go in s.roots.ToArray()) yield return go;
        foreach (GameObject go in st.dontDestroy.roots.ToArray()) yield return go;
    }
}
