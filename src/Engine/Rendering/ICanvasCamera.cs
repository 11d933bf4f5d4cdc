using DiceHost.Engine.Core;
using DiceHost.Engine.Math;

namespace DiceHost.Engine.Rendering;

/// <summary>
/// What the UI needs of a camera: where it is and how it projects. A camera looks along its
/// transform's +z with +y up; screen pixels have their origin at the bottom-left.
/// </summary>
public interface ICanvasCamera
{
    Transform transform { get; }

    /// <summary>The part of the screen the camera draws into, in pixels.</summary>
    Rect pixelRect { get; }

    bool orthographic { get; }

    /// <summary>Half the view's height in world units (orthographic cameras).</summary>
    float orthographicSize { get; }

    /// <summary>Vertical field of view in degrees (perspective cameras).</summary>
    float fieldOfView { get; }

    float nearClipPlane { get; }
}
