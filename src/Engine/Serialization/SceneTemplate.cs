using DiceHost.Engine.Core;
using Object = DiceHost.Engine.Core.Object;

namespace DiceHost.Engine.Serialization;

/// <summary>A scene read from a document: its root templates, copied into a scene when it loads.</summary>
public sealed class SceneTemplate : Object
{
    private readonly List<GameObject> _roots;

    internal SceneTemplate(string name, List<GameObject> roots)
    {
        this.name = name;
        _roots = roots;
    }

    public IReadOnlyList<GameObject> roots => _roots;

    /// <summary>Makes the scene loadable by name through <see cref="SceneManager.LoadScene"/>.</summary>
    public void Register() => SceneManager.RegisterScene(name, _ => Populate());

    /// <summary>Copies every root into the active scene and returns the copies.</summary>
    public GameObject[] Populate()
    {
        var copies = new GameObject[_roots.Count];
        for (int i = 0; i < _roots.Count; i++)
        {
            copies[i] = Instantiate(_roots[i]);
            copies[i].name = _roots[i].name;
        }
        return copies;
    }

    internal void DestroyRoots()
    {
        foreach (GameObject go in _roots) DestroyImmediate(go);
        _roots.Clear();
    }

    internal override void DestroyInternal()
    {
        DestroyRoots();
        base.DestroyInternal();
    }
}
