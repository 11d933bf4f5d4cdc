namespace DiceHost.Widgets;

/// <summary>The kinds of tag a <see cref="RichText"/> understands beyond the text engine's own markup.</summary>
public enum RichTextType
{
    Image = 1,
    Prefab = 2,
    HyperLink = 3,
}
