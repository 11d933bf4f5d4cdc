using System.Collections;
using System.Numerics;
using DiceHost.Engine.Assets;
using DiceHost.Engine.Core;
using DiceHost.Engine.Loop;
using DiceHost.Engine.Math;
using DiceHost.Engine.Platform;
using DiceHost.Engine.Rendering;
using DiceHost.Engine.UI;
using DiceHost.Log;
using Object = DiceHost.Engine.Core.Object;

namespace DiceHost.Media;

/// <summary>
/// Screenshots for sharing: the whole frame or the screen area under a UI rectangle, read after the
/// frame has finished, scaled bilinearly to <c>_shareImageSaveWidth</c> (the height keeps the aspect,
/// truncated) and handed to the scripts as JPEG bytes or shown as an image's sprite. Each capture's
/// width and quality arguments become the settings for later captures. Routines run on
/// <see cref="CoroutineProxy"/>; headless there are no pixels (the picture is blank, with a warning).
/// </summary>
public static class ScreenShotUtils
{
    public const int DefaultWidth = 640;
    public const int DefaultQuality = 100;
    public const string TextureCreated = "创建纹理!!!";

    private sealed class Settings
    {
        public int shareImageSaveWidth = DefaultWidth;
        public int encodeToJPGQuality = DefaultQuality;
    }

    private static Settings S => EngineLoop.Current.GetService<Settings>();

    public static int _shareImageSaveWidth => S.shareImageSaveWidth;
    public static int _encodeToJPGQuality => S.encodeToJPGQuality;

    /// <summary>Width in pixels of every later picture; values below 1 become 1.</summary>
    public static void SetShareImageSaveWith(int width) => S.shareImageSaveWidth = System.Math.Max(1, width);

    /// <summary>JPEG quality of every later picture, 1 to 100.</summary>
    public static void SetEncodeToJPGQuality(int quality) => S.encodeToJPGQuality = System.Math.Clamp(quality, 1, 100);

    public static void CaptureFullScreen(Action<byte[]>? callback, int width, int quality)
    {
        Store(width, quality);
        CoroutineProxy.Start(FullScreen(callback));
    }

    /// <summary>The screen area under <paramref name="rect"/>, seen through its canvas's camera.</summary>
    public static void CaptureMainCamera(RectTransform rect, Action<byte[]>? callback, int width, int quality)
    {
        ArgumentNullException.ThrowIfNull(rect);
        Store(width, quality);
        CoroutineProxy.Start(MainCamera(rect, bytes => callback?.Invoke(bytes)));
    }

    /// <summary>As <see cref="CaptureMainCamera"/>, shown as the sprite of <paramref name="target"/>'s image; the callback gets no argument.</summary>
    public static void CaptureMainCameraSetImage(RectTransform rect, GameObject? target, Action? callback, int width, int quality)
    {
        ArgumentNullException.ThrowIfNull(rect);
        Store(width, quality);
        CoroutineProxy.Start(MainCamera(rect, bytes =>
        {
            Texture2D? shown = Texture2D.FromImage(bytes, "ScreenShot");
            if (shown is not null && !Object.IsNull(target) && target!.GetComponent<Image>() is { } image)
                image.sprite = Sprite.Create(shown, new Rect(0, 0, shown.width, shown.height), Vector2.Zero);
            callback?.Invoke();
        }));
    }

    /// <summary>
    /// Renders <paramref name="camera"/> off screen into a temporary screen-sized target and captures
    /// the area of <paramref name="rect"/> as that camera sees it. While it renders there (two frames)
    /// the camera does not draw into the frame.
    /// </summary>
    public static void CaptureOtherCamera(Camera camera, RectTransform rect, Action<byte[]>? callback, int width, int quality)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(rect);
        Store(width, quality);
        CoroutineProxy.Start(OtherCamera(camera, rect, callback));
    }

    private static void Store(int width, int quality)
    {
        SetShareImageSaveWith(width);
        SetEncodeToJPGQuality(quality);
    }

    private static IEnumerator FullScreen(Action<byte[]>? callback)
    {
        yield return new WaitForEndOfFrame();
        var rect = new Rect(0, 0, Screen.width, Screen.height);
        Resolution res = Screen.currentResolution;
        LogManager.Log(string.Format("CaptureFullScreen rect={0}  {1}", rect, $"{res.width} x {res.height}"));
        Texture2D scaled = Scale(Read(0, 0, Screen.width, Screen.height));
        callback?.Invoke(scaled.EncodeToJPG(_encodeToJPGQuality));
        yield return DestroyLater(scaled);
    }

    private static IEnumerator MainCamera(RectTransform rect, Action<byte[]> deliver)
    {
        yield return new WaitForEndOfFrame();
        Rect area = ScreenArea(rect);
        LogManager.Log(string.Format("rect={0}", area));
        (int x0, int y0, int x1, int y1) = Pixels(area);
        if (x1 <= x0 || y1 <= y0)
        {
            LogManager.Error($"[ScreenShotUtils] the rectangle {area} shows nothing of the {Screen.width}x{Screen.height} screen");
            yield break;
        }
        Texture2D scaled = Scale(Read(x0, y0, x1 - x0, y1 - y0));
        deliver(scaled.EncodeToJPG(_encodeToJPGQuality));
        yield return DestroyLater(scaled);
    }

    private static IEnumerator OtherCamera(Camera camera, RectTransform rect, Action<byte[]>? callback)
    {
        yield return new WaitForEndOfFrame();
        if (Object.IsNull(camera) || Object.IsNull(rect)) yield break;
        var target = new RenderTexture(Screen.width, Screen.height) { name = "ScreenShotTarget" };
        RenderTexture? previous = camera.targetTexture;
        camera.targetTexture = target;
        Rect area = ScreenArea(rect, camera);
        Texture2D? capture = null;
        try
        {
            yield return new WaitForEndOfFrame();    // the camera has drawn into the target this frame
            if (Object.IsNull(camera)) yield break;
            (int x0, int y0, int x1, int y1) = Pixels(area, target.width, target.height);
            if (x1 <= x0 || y1 <= y0)
            {
                LogManager.Error($"[ScreenShotUtils] the rectangle {area} shows nothing of what '{camera.name}' sees");
                yield break;
            }
            RenderTexture? active = RenderTexture.active;
            RenderTexture.active = target;
            try
            {
                capture = Read(x0, y0, x1 - x0, y1 - y0);
            }
            finally
            {
                RenderTexture.active = active;
            }
            yield return new WaitForEndOfFrame();
        }
        finally
        {
            if (!Object.IsNull(camera) && ReferenceEquals(camera.targetTexture, target)) camera.targetTexture = previous;
            target.Release();
            Object.Destroy(target);
        }
        Texture2D scaled = Scale(capture!);
        callback?.Invoke(scaled.EncodeToJPG(_encodeToJPGQuality));
        yield return DestroyLater(scaled);
    }

    // The two extreme corners through the camera of the rectangle's canvas (none for an overlay), sorted.
    private static Rect ScreenArea(RectTransform rect)
    {
        Canvas? canvas = rect.GetComponentInParent<Canvas>();
        Canvas? root = canvas?.rootCanvas;
        ICanvasCamera? cam = root is null || root.renderMode == RenderMode.ScreenSpaceOverlay ? null : root.worldCamera;
        return ScreenArea(rect, cam);
    }

    private static Rect ScreenArea(RectTransform rect, ICanvasCamera? cam)
    {
        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        Vector2 a = RectTransformUtility.WorldToScreenPoint(cam, corners[0]);
        Vector2 b = RectTransformUtility.WorldToScreenPoint(cam, corners[2]);
        return Rect.MinMaxRect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }

    // Whole pixels covering the area, within the screen (or target).
    private static (int x0, int y0, int x1, int y1) Pixels(Rect area) => Pixels(area, Screen.width, Screen.height);

    private static (int x0, int y0, int x1, int y1) Pixels(Rect area, int width, int height) =>
        (System.Math.Max(0, (int)MathF.Floor(area.xMin)), System.Math.Max(0, (int)MathF.Floor(area.yMin)),
         System.Math.Min(width, (int)MathF.Ceiling(area.xMax)), System.Math.Min(height, (int)MathF.Ceiling(area.yMax)));

    private static Texture2D Read(int x, int y, int w, int h)
    {
        Texture2D capture = NewTexture(w, h);
        capture.ReadPixels(new Rect(x, y, w, h), 0, 0);
        capture.Apply();
        return capture;
    }

    private static Texture2D NewTexture(int w, int h)
    {
        LogManager.Log(TextureCreated);
        return new Texture2D(w, h) { name = "ScreenShot" };
    }

    /// <summary>
    /// The capture at <c>_shareImageSaveWidth</c>: height = captured height / (captured width / target
    /// width), truncated; each target pixel the bilinear sample at (x / width, y / height). The capture is destroyed.
    /// </summary>
    internal static Texture2D Scale(Texture2D capture)
    {
        int tw = _shareImageSaveWidth;
        int th = System.Math.Max(1, (int)(capture.height / ((float)capture.width / tw)));
        Texture2D scaled = NewTexture(tw, th);
        ReadOnlySpan<byte> src = capture.GetRawTextureData();
        Span<byte> dst = scaled.GetRawTextureData();
        int sw = capture.width, sh = capture.height;
        for (int y = 0; y < th; y++)
        {
            // Sample positions in texels, centred as a bilinear texture lookup is.
            float fy = (float)y / th * sh - 0.5f;
            int y0 = System.Math.Clamp((int)MathF.Floor(fy), 0, sh - 1), y1 = System.Math.Min(y0 + 1, sh - 1);
            float ty = System.Math.Clamp(fy - MathF.Floor(fy), 0f, 1f);
            if (fy < 0) ty = 0f;
            for (int x = 0; x < tw; x++)
            {
                float fx = (float)x / tw * sw - 0.5f;
                int x0 = System.Math.Clamp((int)MathF.Floor(fx), 0, sw - 1), x1 = System.Math.Min(x0 + 1, sw - 1);
                float tx = fx < 0 ? 0f : fx - MathF.Floor(fx);
                int o = (y * tw + x) * 4;
                for (int c = 0; c < 4; c++)
                {
                    float top = Lerp(src[(y0 * sw + x0) * 4 + c], src[(y0 * sw + x1) * 4 + c], tx);
                    float bottom = Lerp(src[(y1 * sw + x0) * 4 + c], src[(y1 * sw + x1) * 4 + c], tx);
                    dst[o + c] = (byte)MathF.Round(Lerp(top, bottom, ty));
                }
            }
        }
        scaled.Apply();
        Object.Destroy(capture);
        return scaled;
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    // The scaled picture lives two more frames (a sprite made from it keeps its own decoded copy).
    private static IEnumerator DestroyLater(Texture2D scaled)
    {
        yield return null;
        yield return null;
        Object.Destroy(scaled);
    }
}
