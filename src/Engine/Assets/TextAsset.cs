/*
 * Serves the same content as bytes and as text, starting from either. Text given as a string is
 * encoded at once; bytes are decoded only when the text is first read, and the result is kept.
 */
using System.Text;
using DiceHost.Engine.Core;

namespace DiceHost.Engine.Assets;

/// <summary>Bytes with a text view (UTF-8, a byte-order mark skipped).</summary>
public sealed class TextAsset : Core.Object
{
    private readonly byte[] _bytes;
    private string? _text;

    public TextAsset(string text)
    {
        _text = text;
        _bytes = Encoding.UTF8.GetBytes(text);
    }

    public TextAsset(byte[] bytes, string name = "")
    {
        // The array is kept without copying, so the caller still shares it; changes made after the
        // text was first read do not show in it.
        _bytes = bytes;
        this.name = name;
    }

    public byte[] bytes => _bytes;
    public long dataSize => _bytes.LongLength;

    public string text => _text ??= Utf8Text.Decode(_bytes);

    protected internal override Core.Object CloneAsset() => new TextAsset((byte[])_bytes.Clone(), name);

    public override string ToString() => text;
}
