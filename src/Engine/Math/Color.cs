/*
 * Stores a colour as four floats and offers arithmetic, blending, conversion and text parsing on
 * it. The constructor, indexer and operators keep whatever value they are given or compute, so a
 * sum can leave 0..1. Channels are clamped on the way out, in ToColor32. Operators and conversions
 * return new values; the fields and the indexer's setter change the struct in place.
 */
using System.Globalization;
using System.Numerics;

namespace DiceHost.Engine.Math;

/// <summary>An RGBA colour with float channels in 0..1 (straight alpha).</summary>
public struct Color : IEquatable<Color>
{
    public float r, g, b, a;

    public Color(float r, float g, float b, float a = 1f)
    {
        this.r = r; this.g = g; this.b = b; this.a = a;
    }

    public static Color white => new(1, 1, 1, 1);
    public static Color black => new(0, 0, 0, 1);
    public static Color clear => new(0, 0, 0, 0);
    public static Color red => new(1, 0, 0, 1);
    public static Color green => new(0, 1, 0, 1);
    public static Color blue => new(0, 0, 1, 1);
    /// <summary>
    /// Not pure red plus green: the channels equal 255, 235 and 4 out of 255.
    /// </summary>
    public static Color yellow => new(1, 0.92156863f, 0.015686275f, 1);
    public static Color cyan => new(0, 1, 1, 1);
    public static Color magenta => new(1, 0, 1, 1);
    public static Color gray => new(0.5f, 0.5f, 0.5f, 1);
    public static Color grey => gray;

    public float this[int index]
    {
        readonly get => index switch { 0 => r, 1 => g, 2 => b, 3 => a, _ => throw new IndexOutOfRangeException("Invalid Color index " + index) };
        set
        {
            switch (index)
            {
                case 0: r = value; break;
                case 1: g = value; break;
                case 2: b = value; break;
                case 3: a = value; break;
                default: throw new IndexOutOfRangeException("Invalid Color index " + index);
            }
        }
    }

    public static Color Lerp(Color a, Color b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    /// <summary>
    /// A t outside 0..1 extrapolates: from 0 to 1 with t = 1.5 a channel becomes 1.5. Lerp clamps t
    /// first to prevent that.
    /// </summary>
    public static Color LerpUnclamped(Color a, Color b, float t) =>
        new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);

    public static Color operator *(Color a, Color b) => new(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a);
    /// <summary>
    /// Alpha is scaled along with the colour, so multiplying by 0.5 also halves the opacity.
    /// </summary>
    public static Color operator *(Color a, float f) => new(a.r * f, a.g * f, a.b * f, a.a * f);
    public static Color operator +(Color a, Color b) => new(a.r + b.r, a.g + b.g, a.b + b.b, a.a + b.a);
    public static Color operator -(Color a, Color b) => new(a.r - b.r, a.g - b.g, a.b - b.b, a.a - b.a);
    public static bool operator ==(Color a, Color b) => a.Equals(b);
    public static bool operator !=(Color a, Color b) => !a.Equals(b);

    /// <summary>
    /// Channels map in order to X, Y, Z, W without clamping, so a round trip through Vector4 keeps
    /// out-of-range values.
    /// </summary>
    public static implicit operator Vector4(Color c) => new(c.r, c.g, c.b, c.a);
    public static implicit operator Color(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    /// <summary>
    /// Clamping comes before the cast because a byte can't hold values beyond 255. Rounding picks
    /// the nearest step, with halves going to even: 0.5 gives 127.5 and becomes 128.
    /// </summary>
    public readonly Color32 ToColor32() => new(
        (byte)System.Math.Round(Mathf.Clamp01(r) * 255f), (byte)System.Math.Round(Mathf.Clamp01(g) * 255f),
        (byte)System.Math.Round(Mathf.Clamp01(b) * 255f), (byte)System.Math.Round(Mathf.Clamp01(a) * 255f));

    /// <summary>Parses "#RGB", "#RGBA", "#RRGGBB" or "#RRGGBBAA" (leading '#' optional) or a colour name.</summary>
    public static bool TryParseHtmlString(string? text, out Color color)
    {
        // White is what the caller receives whenever the method returns false.
        color = white;
        if (string.IsNullOrEmpty(text)) return false;
        string s = text.Trim();
        // Names are tried only without a leading '#', ignoring case. An unknown word falls through
        // to the hex branch, which is how "ff8800" is accepted.
        if (s[0] != '#')
        {
            switch (s.ToLowerInvariant())
            {
                case "red": color = red; return true;
                case "green": color = green; return true;
                case "blue": color = blue; return true;
                case "white": color = white; return true;
                case "black": color = black; return true;
                case "yellow": color = yellow; return true;
                case "cyan": color = cyan; return true;
                case "magenta": color = magenta; return true;
                case "grey": case "gray": color = gray; return true;
                case "clear": color = clear; return true;
                case "orange": color = new Color(1f, 0.64705884f, 0f); return true;
                case "purple": color = new Color(0.5019608f, 0f, 0.5019608f); return true;
            }
        }
        string hex = s.TrimStart('#');
        // Short forms double each digit, so "F80" becomes "FF8800" and "F808" becomes "FF880088".
        if (hex.Length is 3 or 4)
            hex = string.Concat(hex.Select(ch => new string(ch, 2)));
        if (hex.Length is not (6 or 8)) return false;
        if (!uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v)) return false;
        // Six digits carry no alpha, so the value moves up a byte and gets an opaque one: 0xFF8800
        // becomes 0xFF8800FF. Both lengths then unpack with the same shifts, red in the top byte.
        if (hex.Length == 6) v = (v << 8) | 0xFF;
        color = new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    /// <summary>
    /// Compares channels exactly, with no tolerance, so colours computed in different ways may
    /// differ by a rounding error. The == and != operators follow this too.
    /// </summary>
    public readonly bool Equals(Color other) => r == other.r && g == other.g && b == other.b && a == other.a;
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    public override readonly string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "RGBA({0:F3}, {1:F3}, {2:F3}, {3:F3})", r, g, b, a);
}
