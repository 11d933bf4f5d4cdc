/*
 * Draws a camera into its own render texture through two window frames, reading the texture back
 * after each, so the change from green to red proves that the second frame drew it again.
 */
using DiceHost.Engine.Assets;
using DiceHost.Engine.Core;
using DiceHost.Engine.Hosting;
using DiceHost.Engine.Math;
using DiceHost.Engine.Platform;
using DiceHost.Engine.Rendering;
using DiceHost.Engine.Tests.Hosting;
using Object = DiceHost.Engine.Core.Object;

namespace DiceHost.Engine.Tests.Rendering;

/// <summary>A targeted camera drawn by the window renderer into its texture.</summary>
[Collection(WindowCollection.Name)]
public sealed class CameraTargetTextureWindowTests(WindowFixture window)
{
    [WindowFact]
    public void The_window_renders_a_targeted_camera_into_its_texture_each_frame_while_set()
    {
        WindowHost host = window.Host;
        var cam = new GameObject("off").AddComponent<Camera>();
        var rt = new RenderTexture(64, 32);
        try
        {
            cam.backgroundColor = Color.green;
            cam.targetTexture = rt;
            host.RunFrame();
            Texture2D seen = ScreenCapture.CaptureRenderTexture(rt)!;
            Shot.AssertPixel(seen, 32, 16, new Color32(0, 255, 0, 255), "the camera's clear colour in its texture", 8, withAlpha: false);

            // The target is dropped and the camera switched off and on before the target is set
            // again, so red can appear only if the window picks the camera up anew after those
            // changes.
            cam.targetTexture = null;
            cam.enabled = false;
            cam.backgroundColor = Color.red;
            cam.enabled = true;
            cam.targetTexture = rt;
            host.RunFrame();
            seen = ScreenCapture.CaptureRenderTexture(rt)!;
            Shot.AssertPixel(seen, 32, 16, new Color32(255, 0, 0, 255), "redrawn each frame", 8, withAlpha: false);
        }
        finally
        {
            Object.DestroyImmediate(cam.gameObject);
            Object.DestroyImmediate(rt);
            // With both objects destroyed, one more frame runs, so the shared window has already
            // drawn without them when the next test takes it over.
            host.RunFrame();
        }
    }
}
