using System.Numerics;
using DiceHost.Engine.Math;

namespace DiceHost.Engine.Rendering;

/// <summary>World and screen conversions of a <see cref="ICanvasCamera"/>.</summary>
internal static class CameraMath
{
    /// <summary>Screen pixel position (x, y) and the distance in front of the camera (z).</summary>
    public static Vector3 WorldToScreen(ICanvasCamera cam, Vector3 world)
    {
        var t = cam.transform;
        Vector3 local = Vector3.Transform(world - t.position, Quaternion.Inverse(t.rotation));
        Rect pr = cam.pixelRect;
        float halfH = pr.height * 0.5f;
        Vector2 c = pr.center;
        if (cam.orthographic)
        {
            float k = cam.orthographicSize > 0f ? halfH / cam.orthographicSize : 0f;
            return new Vector3(c.X + local.X * k, c.Y + local.Y * k, local.Z);
        }
        float tan = MathF.Tan(cam.fieldOfView * Mathf.Deg2Rad * 0.5f);
        if (local.Z <= 1e-6f || tan <= 0f) return new Vector3(c.X, c.Y, local.Z);
        float kp = halfH / (local.Z * tan);
        return new Vector3(c.X + local.X * kp, c.Y + local.Y * kp, local.Z);
    }

    /// <summary>The ray through a screen pixel, in world space.</summary>
    public static (Vector3 origin, Vector3 direction) ScreenRay(ICanvasCamera cam, Vector2 screen)
    {
        var t = cam.transform;
        Rect pr = cam.pixelRect;
        float halfH = pr.height * 0.5f;
        Vector2 d = halfH > 0f ? (screen - pr.center) / halfH : Vector2.Zero;
        Quaternion rot = t.rotation;
        if (cam.orthographic)
        {
            var originLocal = new Vector3(d.X * cam.orthographicSize, d.Y * cam.orthographicSize, cam.nearClipPlane);
            return (t.position + Vector3.Transform(originLocal, rot), Vector3.Transform(Vector3.UnitZ, rot));
        }
        float tan = MathF.Tan(cam.fieldOfView * Mathf.Deg2Rad * 0.5f);
        Vector3 dir = Vector3.Normalize(new Vector3(d.X * tan, d.Y * tan, 1f));
        return (t.position, Vector3.Transform(dir, rot));
    }

    /// <summary>World units per screen pixel on a plane <paramref name="distance"/> in front of the camera.</summary>
    public static float WorldUnitsPerPixel(ICanvasCamera cam, float distance)
    {
        float h = cam.pixelRect.height;
        if (h <= 0f) return 0f;
        float worldHeight = cam.orthographic
            ? 2f * cam.orthographicSize
            : 2f * distance * MathF.Tan(cam.fieldOfView * Mathf.Deg2Rad * 0.5f);
        return worldHeight / h;
    }
}
