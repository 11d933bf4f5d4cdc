using DiceHost.Engine.Assets;

namespace DiceHost.Engine.UI;

/// <summary>A component beside a graphic that replaces the material it draws with.</summary>
public interface IMaterialModifier
{
    Material GetModifiedMaterial(Material baseMaterial);
}
