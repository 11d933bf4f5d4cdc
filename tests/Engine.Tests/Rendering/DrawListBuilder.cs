/*
 * Appends four vertices, six indices and one command to a single list for each Quad call and
 * returns the builder, so calls chain and the commands keep the order of the calls.
 */
using System.Numerics;
using DiceHost.Engine.Assets;
using DiceHost.Engine.Math;
using DiceHost.Engine.Rendering;
using DiceHost.Engine.UI;

namespace DiceHost.Engine.Tests.Rendering;

/// <summary>Builds draw lists of axis-aligned quads, one command each, in frame pixels (origin bottom-left).</summary>
internal sealed class DrawListBuilder
{
    public DrawList List { get; } = new();

    public DrawListBuilder Quad(Rect r, Color32 color, Texture2D? texture = null, Material? material = null,
        Rect? clip = null, StencilOp stencil = StencilOp.Test, int stencilRef = 0, bool colorWrite = true)
    {
        // Indices count from the start of the whole list, so they are offset by the vertices
        // already there: the second quad has first = 4 and indices 4, 5, 6, 6, 7, 4.
        int first = List.Vertices.Count;
        Add(r.xMin, r.yMin, 0, 0, color);
        Add(r.xMin, r.yMax, 0, 1, color);
        Add(r.xMax, r.yMax, 1, 1, color);
        Add(r.xMax, r.yMin, 1, 0, color);
        int firstIndex = List.Indices.Count;
        List.Indices.AddRange([first, first + 1, first + 2, first + 2, first + 3, first]);
        List.Commands.Add(new DrawCommand
        {
            FirstIndex = firstIndex,
            IndexCount = 6,
            Texture = texture,
            Material = material,
            Clip = clip,
            Stencil = stencil,
            StencilRef = stencilRef,
            ColorWrite = colorWrite,
        });
        return this;
    }

    private void Add(float x, float y, float u, float v, Color32 c)
    {
        // Starting from simpleVert gives the fields that are not set below its values.
        UIVertex vert = UIVertex.simpleVert;
        vert.position = new Vector3(x, y, 0);
        vert.uv0 = new Vector4(u, v, 0, 0);
        vert.color = c;
        List.Vertices.Add(vert);
    }
}
