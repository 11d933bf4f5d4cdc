namespace DiceHost.Engine.Physics;

/// <summary>A component that hears when an overlap its object's 2D area had with a trigger ends (both still enabled).</summary>
public interface ITriggerExit2DHandler
{
    void OnTriggerExit2D(Collider2D other);
}
