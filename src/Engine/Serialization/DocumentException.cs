namespace DiceHost.Engine.Serialization;

/// <summary>A content document that could not be read; the message lists every error with its line.</summary>
public sealed class DocumentException : Exception
{
    public DocumentException(IReadOnlyList<DocumentError> errors)
        : base(string.Join(Environment.NewLine, errors)) => Errors = errors;

    public IReadOnlyList<DocumentError> Errors { get; }
}
