using DiceHost.Engine.Serialization;

namespace DiceHost.Bundler;

/// <summary>Content that cannot be built; lists every problem with its file and line.</summary>
public sealed class ContentBuildException(IReadOnlyList<DocumentError> errors)
    : Exception(string.Join(Environment.NewLine, errors))
{
    public IReadOnlyList<DocumentError> Errors { get; } = errors;
}
