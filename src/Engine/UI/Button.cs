using System.Collections;
using DiceHost.Engine.Loop;
using DiceHost.Engine.UI.EventSystems;

namespace DiceHost.Engine.UI;

/// <summary>A control that raises <see cref="onClick"/> when clicked with the left button or submitted (Return while selected).</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    private readonly UIEvent _onClick = new();

    public UIEvent onClick => _onClick;

    private bool Press(BaseEventData eventData)
    {
        if (!IsActive() || !IsInteractable() || !FirstActivation(eventData)) return false;
        _onClick.Invoke();
        return true;
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        Press(eventData);
    }

    public virtual void OnSubmit(BaseEventData eventData)
    {
        if (!Press(eventData) || !IsActive()) return;
        // Show the press briefly, as a click would.
        DoStateTransition(SelectionState.Pressed, false);
        StartCoroutine(FinishSubmit());
    }

    private IEnumerator FinishSubmit()
    {
        float until = Time.unscaledTime + colors.fadeDuration;
        while (Time.unscaledTime < until) yield return null;
        EvaluateAndTransitionToSelectionState();
    }
}
