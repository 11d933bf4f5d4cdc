namespace DiceHost.Engine.Physics;

/// <summary>A component that hears when its object's 2D area starts overlapping a trigger (or, being a trigger, another area).</summary>
public interface ITriggerEnter2DHandler
{
    void OnTriggerEnter2D(Collider2D other);
}
