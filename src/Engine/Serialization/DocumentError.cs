namespace DiceHost.Engine.Serialization;

/// <summary>One problem in a content document: where it is and what is wrong.</summary>
public sealed record DocumentError(string File, int Line, string Message)
{
    public override string ToString() => $"{File}({Line}): {Message}";
}
