namespace DiceHost.Media;

/// <summary>A label's component that re-orders its wrapped lines for right-to-left reading (the localized text, a room above this one).</summary>
public interface IFixedLineText
{
    /// <summary>Asks for the line re-ordering of a text the scripts have just changed.</summary>
    void WaitFixedText();
}
