using System.Numerics;
using DiceHost.Engine.Assets;

namespace DiceHost.Engine.Rendering;

/// <summary>One mesh drawn by one camera: by which renderer (a mesh or particle renderer), what, with which material, where (row-vector world matrix).</summary>
public readonly record struct MeshDraw(Core.Behaviour Renderer, Mesh Mesh, Material? Material, Matrix4x4 World);
