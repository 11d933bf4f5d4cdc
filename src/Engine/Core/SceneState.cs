/*
 * Stores one engine's scene data and decides which scene a root object joins. A fresh state
 * already has the active scene "Main", so AddRoot has a target before any load.
 */
using DiceHost.Engine.Loop;

namespace DiceHost.Engine.Core;

/// <summary>One engine's loaded scenes, scene builders and scene events; <see cref="SceneManager"/> reads the current engine's.</summary>
internal sealed class SceneState
{
    public readonly List<Scene> scenes = new();
    public readonly Dictionary<string, Action<Scene>> builders = new(StringComparer.Ordinal);
    /// <summary>
    /// Kept out of the scenes list, so lookups by name and Single-mode unloading pass it by.
    /// </summary>
    public readonly Scene dontDestroy = new("DontDestroyOnLoad");
    public Scene active;
    public Func<string, Action<Scene>?>? resolver;
    public Action<Scene, LoadSceneMode>? sceneLoaded;
    public Action<Scene>? sceneUnloaded;

    public SceneState()
    {
        active = new Scene("Main");
        scenes.Add(active);
    }

    public Scene GetActiveScene() => active;

    public void RemoveRoot(GameObject go) => go.scene?.roots.Remove(go);

    public void AddRoot(GameObject go)
    {
        // The object's own scene wins while loaded; otherwise it joins the active one.
        Scene scene = go.scene is { isLoaded: true } s ? s : active;
        go.scene = scene;
        if (!scene.roots.Contains(go)) scene.roots.Add(go);
        go.attachedToScene = true;
    }
}
