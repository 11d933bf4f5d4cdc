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

    /// <summary>World to camera space (+z forward, +y up), row-vector; the camera's scale is ignored.</summary>
    public static Matrix4x4 WorldToCamera(Vector3 position, Quaternion rotation)
    {
        Matrix4x4 cameraToWorld = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        return Matrix4x4.Invert(cameraToWorld, out Matrix4x4 inv) ? inv : Matrix4x4.Identity;
    }

    /// <summary>
    /// Camera space to clip space, row-vector, with clip depth −1 at the near plane and +1 at the far
    /// plane (the window's depth test keeps the nearer fragment).
    /// </summary>
    public static Matrix4x4 Projection(bool orthographic, float fieldOfView, float orthographicSize, float aspect, float near, float far)
    {
        if (!(aspect > 0f)) aspect = 1f;
        if (!(far > near)) far = near + 0.01f;
        float depth = far - near;
        if (orthographic)
        {
            float size = orthographicSize > 0f ? orthographicSize : 1f;
            return new Matrix4x4(
                1f / (size * aspect), 0, 0, 0,
                0, 1f / size, 0, 0,
                0, 0, 2f / depth, 0,
                0, 0, -(far + near) / depth, 1);
        }
        float f = 1f / MathF.Tan(System.Math.Clamp(fieldOfView, 0.01f, 179f) * Mathf.Deg2Rad * 0.5f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / depth, 1,
            0, 0, -2f * far * near / depth, 0);
    }
}
