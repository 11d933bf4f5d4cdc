using System.Numerics;
using DiceHost.Engine.Assets;
using DiceHost.Engine.Text;
using Color = DiceHost.Engine.Math.Color;

namespace DiceHost.Fuzz.Targets;

/// <summary>Font bytes loaded as a label font, a few glyphs rasterized and a line laid out.</summary>
public sealed class FontTarget : EngineTarget
{
    public override string Name => "font";
    public override int MaxInputLength => 1024 * 1024;

    // Bytes that are no font: too short is an argument error, the rest are not a TrueType file.
    public override Type[] Documented => [typeof(ArgumentException), typeof(InvalidDataException)];

    public override IEnumerable<byte[]> Seeds(FuzzContext context) =>
        context.ContentFiles("fonts", ".ttf").Where(b => b.Length <= MaxInputLength);

    public override void Run(byte[] input)
    {
        var font = new Font(input, "fuzz");
        try
        {
            FontAtlas atlas = FontAtlas.Get(font);
            atlas.TryGetGlyph('A', 14, FontStyle.Normal, out _);
            var gen = new TextGenerator();
            gen.Populate("Ag \u00e9\u03a9 1?", new TextGenerationSettings
            {
                font = font, fontSize = 12 + input.Length % 5, color = Color.white, lineSpacing = 1, scaleFactor = 1,
                horizontalOverflow = HorizontalWrapMode.Wrap, verticalOverflow = VerticalWrapMode.Overflow,
                generationExtents = new Vector2(120, 40), pivot = new Vector2(0, 1),
            });
            Checks.FiniteVerts(gen);
        }
        finally
        {
            Engine.Core.Object.DestroyImmediate(font);
        }
    }
}
