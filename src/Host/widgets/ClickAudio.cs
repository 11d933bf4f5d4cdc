using DiceHost.Engine.Core;
using DiceHost.Engine.UI.EventSystems;
using DiceHost.Script;

namespace DiceHost.Widgets;

/// <summary>Asks the scripts to play the click sound ("OnPlaySound" with "Click") whenever a pointer goes down here.</summary>
public class ClickAudio : Behaviour, IPointerDownHandler
{
    public void OnPointerDown(PointerEventData eventData) => LuaManager.Instance?.CallFunction("OnPlaySound", "Click");
}
