using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using DiceHost.Engine.Math;
using DiceHost.Engine.UI;
using Raylib_cs;
using DiceHost.Engine.Rendering;

namespace DiceHost.Engine.Backends.Raylib;

/// <summary>
/// A vertex array holding one draw list on the GPU: the vertices go up packed to what the shaders
/// read (x, y, uv0 and colour: 20 bytes instead of the full <see cref="UIVertex"/>) with 32-bit
/// indices, so a list costs two buffer uploads and one draw call per command, whatever its vertex count.
/// </summary>
internal sealed unsafe class UiMeshBuffer : IDisposable
{
    // raylib links every shader with these attribute locations.
    public const uint PositionLocation = 0;
    public const uint TexCoordLocation = 1;
    public const uint ColorLocation = 3;

    private static readonly int Stride = Unsafe.SizeOf<GpuVertex>();
    private static readonly int PositionOffset = (int)Marshal.OffsetOf<GpuVertex>(nameof(GpuVertex.X));
    private static readonly int ColorOffset = (int)Marshal.OffsetOf<GpuVertex>(nameof(GpuVertex.Color));
    private static readonly int TexCoordOffset = (int)Marshal.OffsetOf<GpuVertex>(nameof(GpuVertex.U));

    /// <summary>What the UI shaders read of a vertex; z is always 0 in a draw list and the attribute's default.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct GpuVertex
    {
        public float X, Y, U, V;
        public Color32 Color;
    }

    private GpuVertex[] _packed = [];

    private readonly uint _vao;
    private uint _vbo;
    private uint _ebo;
    private int _vertexCapacity;
    private int _indexCapacity;
    private bool _disposed;

    public UiMeshBuffer()
    {
        _vao = Rlgl.LoadVertexArray();
        if (_vao == 0) throw new InvalidOperationException("could not create a vertex array (GL 3.3 needed)");
    }

    /// <summary>Uploads the list and leaves its vertex array bound for drawing.</summary>
    public void Upload(DrawList list)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        Rlgl.EnableVertexArray(_vao);
        Span<UIVertex> vertices = CollectionsMarshal.AsSpan(list.Vertices);
        Span<int> indices = CollectionsMarshal.AsSpan(list.Indices);
        if (vertices.Length > _vertexCapacity) GrowVertices(vertices.Length);
        if (indices.Length > _indexCapacity) GrowIndices(indices.Length);
        if (vertices.Length > 0)
        {
            if (_packed.Length < vertices.Length) _packed = new GpuVertex[_vertexCapacity];
            Span<GpuVertex> packed = _packed.AsSpan(0, vertices.Length);
            for (int k = 0; k < vertices.Length; k++)
            {
                ref readonly UIVertex src = ref vertices[k];
                ref GpuVertex dst = ref packed[k];
                dst.X = src.position.X;
                dst.Y = src.position.Y;
                dst.U = src.uv0.X;
                dst.V = src.uv0.Y;
                dst.Color = src.color;
            }
            fixed (GpuVertex* v = packed) Rlgl.UpdateVertexBuffer(_vbo, v, vertices.Length * Stride, 0);
        }
        if (indices.Length > 0)
            fixed (int* i = indices) Rlgl.UpdateVertexBufferElements(_ebo, i, indices.Length * sizeof(int), 0);
    }

    private void GrowVertices(int needed)
    {
        int capacity = (int)System.Math.Min(int.MaxValue / Stride, System.Numerics.BitOperations.RoundUpToPowerOf2((uint)System.Math.Max(needed, 1024)));
        if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
        _vbo = Rlgl.LoadVertexBuffer(null, capacity * Stride, true);
        // The attribute pointers capture the buffer bound now, so they are set again for each new buffer.
        Rlgl.SetVertexAttribute(PositionLocation, 2, Rlgl.FLOAT, false, Stride, PositionOffset);
        Rlgl.EnableVertexAttribute(PositionLocation);
        Rlgl.SetVertexAttribute(TexCoordLocation, 2, Rlgl.FLOAT, false, Stride, TexCoordOffset);
        Rlgl.EnableVertexAttribute(TexCoordLocation);
        Rlgl.SetVertexAttribute(ColorLocation, 4, Rlgl.UNSIGNED_BYTE, true, Stride, ColorOffset);
        Rlgl.EnableVertexAttribute(ColorLocation);
        _vertexCapacity = capacity;
    }

    private void GrowIndices(int needed)
    {
        int capacity = (int)System.Math.Min(int.MaxValue / sizeof(int), System.Numerics.BitOperations.RoundUpToPowerOf2((uint)System.Math.Max(needed, 1536)));
        if (_ebo != 0) Rlgl.UnloadVertexBuffer(_ebo);
        // Loaded while the vertex array is bound, so the array keeps this element buffer.
        _ebo = Rlgl.LoadVertexBufferElement(null, capacity * sizeof(int), true);
        _indexCapacity = capacity;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Rlgl.DisableVertexArray();
        if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
        if (_ebo != 0) Rlgl.UnloadVertexBuffer(_ebo);
        Rlgl.UnloadVertexArray(_vao);
    }
}
