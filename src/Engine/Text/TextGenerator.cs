using DiceHost.Engine.UI;

namespace DiceHost.Engine.Text;

/// <summary>
/// Lays out a string with a font: four vertices per visible character in text order (none for
/// whitespace or rich-text tags; a quad tag gives one four-vertex box), plus per-line and
/// per-character records indexed by position in the display text. Vertex positions are in the
/// label's local space relative to its pivot, with y up.
/// </summary>
public sealed class TextGenerator
{
    public TextGenerator() { }

    public TextGenerator(int initialCapacity) { }

    public IList<UIVertex> verts => throw new NotImplementedException();
    public IList<UICharInfo> characters => throw new NotImplementedException();
    public IList<UILineInfo> lines => throw new NotImplementedException();
    public int vertexCount => throw new NotImplementedException();
    public int characterCount => throw new NotImplementedException();
    public int characterCountVisible => throw new NotImplementedException();
    public int lineCount => throw new NotImplementedException();
    public int fontSizeUsedForBestFit => throw new NotImplementedException();
    public Math.Rect rectExtents => throw new NotImplementedException();

    /// <summary>Lays out <paramref name="str"/>; returns false when the font is missing. Cached when string and settings repeat.</summary>
    public bool Populate(string str, TextGenerationSettings settings) => throw new NotImplementedException();

    /// <summary>Width the text needs on one line per hard line break (no wrapping), in local units.</summary>
    public float GetPreferredWidth(string str, TextGenerationSettings settings) => throw new NotImplementedException();

    /// <summary>Height the text needs when wrapped to settings.generationExtents.x.</summary>
    public float GetPreferredHeight(string str, TextGenerationSettings settings) => throw new NotImplementedException();

    public void Invalidate() => throw new NotImplementedException();
}
