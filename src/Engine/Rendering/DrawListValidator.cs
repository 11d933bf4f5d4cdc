/*
 * Walks every command in order and throws ArgumentException at the first broken rule, changing
 * nothing in the list; an empty list passes.
 */
namespace DiceHost.Engine.Rendering;

/// <summary>Checks a draw list before any of it reaches the GPU, so a bad batch fails with a clear message.</summary>
internal static class DrawListValidator
{
    public static void Validate(DrawList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        int vertexCount = list.Vertices.Count, indexCount = list.Indices.Count;
        for (int c = 0; c < list.Commands.Count; c++)
        {
            DrawCommand cmd = list.Commands[c];
            // The sum is taken as long because two large ints could wrap negative and pass; once
            // it holds, the int end in the loop below cannot overflow.
            if (cmd.FirstIndex < 0 || cmd.IndexCount < 0 || (long)cmd.FirstIndex + cmd.IndexCount > indexCount)
                throw new ArgumentException($"draw command {c} uses indices {cmd.FirstIndex}..{(long)cmd.FirstIndex + cmd.IndexCount - 1} but the list has {indexCount}", nameof(list));
            if (cmd.IndexCount % 3 != 0)
                throw new ArgumentException($"draw command {c} has {cmd.IndexCount} indices, not whole triangles", nameof(list));
            // Test accepts 0 to 255, while any other stencil operation needs 1 to 255.
            if (cmd.StencilRef < 0 || (cmd.Stencil != StencilOp.Test && cmd.StencilRef < 1) || cmd.StencilRef > 255)
                throw new ArgumentException($"draw command {c} has stencil reference {cmd.StencilRef} for {cmd.Stencil}", nameof(list));
            for (int i = cmd.FirstIndex, end = cmd.FirstIndex + cmd.IndexCount; i < end; i++)
            {
                int v = list.Indices[i];
                // Cast to uint, a negative index becomes huge, so one comparison rejects both
                // ends: -1 turns into 4294967295.
                if ((uint)v >= (uint)vertexCount)
                    throw new ArgumentException($"draw command {c}: index {i} points at vertex {v} but the list has {vertexCount}", nameof(list));
            }
        }
    }
}
