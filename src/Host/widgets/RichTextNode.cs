using System.Numerics;
using System.Text.RegularExpressions;
using DiceHost.Engine.Core;
using DiceHost.Engine.Math;

namespace DiceHost.Widgets;

/// <summary>One image, object or link tag of a <see cref="RichText"/>: its attributes and where layout put it.</summary>
public sealed class RichTextNode
{
    public RichTextType Type;
    public string Id = "";
    public float Scale = 1f;
    public string AssetId = "";
    public float Margin;
    /// <summary>The child object shown for an image or object tag.</summary>
    public GameObject? holder;
    /// <summary>Centre of the placeholder in the label's mesh coordinates.</summary>
    public Vector2 Position;
    /// <summary>Visible characters (tags and whitespace excluded) before the tag: its first quad is 4 × Index.</summary>
    public int Index;
    public int FontSize;
    public bool NeedShow;
    /// <summary>Position of the node's text (placeholder or link text) in the display text handed to the text engine.</summary>
    public int charStartIndex;
    public readonly List<Rect> HyperLinkBoundRects = [];
    public string HyperLinkTextValue = "";
    public string HyperLinkContent = "";
    public bool showUnderLine;
    public Color lineColor = Color.white;
    internal Match? _match;

    /// <summary>Start of the tag in the source text.</summary>
    public int MatchIndex => _match?.Index ?? 0;

    /// <summary>Length of the tag in the source text.</summary>
    public int MatchLength => _match?.Length ?? 0;
}
