namespace DiceHost.Script;

/// <summary>The pointer events an <see cref="EventTriggerListener"/> hands on.</summary>
public enum PointerEventKind
{
    Submit,
    Click,
    Down,
    Up,
}
