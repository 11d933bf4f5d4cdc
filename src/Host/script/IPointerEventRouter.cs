using DiceHost.Engine.Core;

namespace DiceHost.Script;

/// <summary>
/// Hands a pointer event on: casts the pointer against all UI targets and delivers the event to
/// the first object hit that is not <paramref name="current"/>. Implemented by the UI event system.
/// </summary>
public interface IPointerEventRouter
{
    void PassOn(GameObject current, PointerEventKind kind, object? eventData);
}
