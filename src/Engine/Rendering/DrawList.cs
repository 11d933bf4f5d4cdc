using DiceHost.Engine.Math;
using DiceHost.Engine.UI;

namespace DiceHost.Engine.Rendering;

/// <summary>
/// The 2D drawing of one frame as batches over shared vertex and index arrays, built by the UI
/// system with or without a window (so layout and batching are testable headless) and drawn by
/// the window renderer. Vertex positions are in screen pixels, origin at the bottom-left.
/// </summary>
public sealed class DrawList
{
    public List<UIVertex> Vertices { get; } = [];
    public List<int> Indices { get; } = [];
    public List<DrawCommand> Commands { get; } = [];

    public void Clear()
    {
        Vertices.Clear();
        Indices.Clear();
        Commands.Clear();
    }
}
