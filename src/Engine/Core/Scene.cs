/*
 * Keeps a scene's name, load flag and root list; SceneManager and SceneState edit that list, while
 * GetRootGameObjects hands out a copy.
 */
namespace DiceHost.Engine.Core;

/// <summary>A loaded scene: a name and its root objects in order.</summary>
public sealed class Scene
{
    private static int s_nextHandle;
    internal readonly List<GameObject> roots = new();

    internal Scene(string name)
    {
        this.name = name;
        // The atomic increment keeps handles unique across engines in the process, starting at 1.
        handle = Interlocked.Increment(ref s_nextHandle);
    }

    public string name { get; }
    public int handle { get; }
    public bool isLoaded { get; internal set; } = true;
    public int rootCount => roots.Count;

    public GameObject[] GetRootGameObjects() => roots.ToArray();

    public override string ToString() => name;
}
