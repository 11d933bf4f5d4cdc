namespace DiceHost.Engine.Rendering;

/// <summary>What a camera clears in its viewport before drawing.</summary>
public enum CameraClearFlags
{
    /// <summary>There is no sky here: clears like <see cref="SolidColor"/>.</summary>
    Skybox = 1,
    /// <summary>Colour to <see cref="Camera.backgroundColor"/>, and depth.</summary>
    SolidColor = 2,
    /// <summary>Depth only: draws over what earlier cameras and passes drew.</summary>
    Depth = 3,
    /// <summary>Nothing, depth included.</summary>
    Nothing = 4,
}
