using System.Numerics;

namespace DiceHost.Script;

/// <summary>The touch-gesture service's events (screen positions in pixels); the input layer implements it.</summary>
public interface ITouchGestureSource
{
    event Action<Vector2>? FingerDown;
    event Action<Vector2>? FingerUp;
    event Action<Vector2>? FingerTap;
    event Action<Vector2>? FingerHeldDown;
    event Action<Vector2>? FingerHeldUp;
    event Action<Vector2, Vector2>? FingerSwipe;
    event Action<float>? Pinch;
}
