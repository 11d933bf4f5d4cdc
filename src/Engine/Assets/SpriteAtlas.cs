namespace DiceHost.Engine.Assets;

/// <summary>Named sprites packed into shared textures.</summary>
public sealed class SpriteAtlas : Core.Object
{
    private readonly Dictionary<string, Sprite> _byName = new(StringComparer.Ordinal);
    private readonly List<Sprite> _sprites = [];

    public SpriteAtlas(string name, IEnumerable<Sprite> sprites)
    {
        this.name = name;
        foreach (Sprite s in sprites)
        {
            if (!_byName.TryAdd(s.name, s)) throw new ArgumentException($"atlas '{name}' has two sprites named '{s.name}'");
            s.atlasName = name;
            _sprites.Add(s);
        }
    }

    public int spriteCount => _sprites.Count;

    /// <summary>The sprite of that name (a trailing "(Clone)" ignored), or null.</summary>
    public Sprite? GetSprite(string name)
    {
        if (_byName.TryGetValue(name, out Sprite? s)) return s;
        const string clone = "(Clone)";
        return name.EndsWith(clone, StringComparison.Ordinal) && _byName.TryGetValue(name[..^clone.Length], out s) ? s : null;
    }

    /// <summary>Fills <paramref name="sprites"/> with up to its length of sprites; returns how many were written.</summary>
    public int GetSprites(Sprite[] sprites)
    {
        int n = System.Math.Min(sprites.Length, _sprites.Count);
        for (int i = 0; i < n; i++) sprites[i] = _sprites[i];
        return n;
    }

    public IReadOnlyList<Sprite> sprites => _sprites;

    public bool CanBindTo(Sprite sprite) => _sprites.Contains(sprite);
}
