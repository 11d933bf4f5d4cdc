using DiceHost.Engine.Assets;
using DiceHost.Engine.Core;

namespace DiceHost.Script;

/// <summary>
/// The UI operations behind <see cref="LuaBehaviour"/>'s shortcuts. Each returns false (or 0) when the
/// object lacks the component; the UI implements it once its labels, images and fields exist.
/// </summary>
public interface ILuaBehaviourUI
{
    bool SetText(GameObject target, string text);
    bool SetInputText(GameObject target, string text);
    bool SetInputPlaceholder(GameObject target, string text);
    bool SetSprite(GameObject target, Sprite? sprite, bool nativeSize);
    bool InvokeButtonClick(GameObject target);
    bool SetAlpha(GameObject target, float alpha);
    bool SetTrailEmitting(GameObject target, bool emitting);

    /// <summary>Sum of the advances of the label's characters at its font size, normal style; 0 without a font.</summary>
    float GetTextStrWidth(Component label);
}
