namespace DiceHost.Engine.UI;

/// <summary>A component beside a graphic that changes its mesh after the graphic built it (in component order).</summary>
public interface IMeshModifier
{
    void ModifyMesh(VertexHelper vh);
}
