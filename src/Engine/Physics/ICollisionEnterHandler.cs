namespace DiceHost.Engine.Physics;

/// <summary>
/// A component on a simulated object that hears when its body starts touching another. Called
/// after the physics step that found the contact, once per new contact pair, on the main thread.
/// </summary>
public interface ICollisionEnterHandler
{
    void OnCollisionEnter(Collision collision);
}
