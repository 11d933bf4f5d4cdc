/*
 * Checks how cameras are shared out between render passes when one of them has a target texture. A
 * pass without a `Target` lists the cameras that draw to the frame, and a pass with one lists the
 * cameras aimed at that texture. The camera's pixel rect follows the same choice, measuring the
 * texture or the screen.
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

/// <summary>A camera with a target texture draws there instead of the frame.</summary>
public sealed class CameraTargetTextureTests : IDisposable
{
    private readonly HeadlessHost _host = new(new EngineOptions { ScreenWidth = 640, ScreenHeight = 1140 });

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_targeted_camera_leaves_the_frame_pass_for_its_texture_pass_and_measures_the_texture()
    {
        var frameCam = new GameObject("frame").AddComponent<Camera>();
        var offCam = new GameObject("off").AddComponent<Camera>();
        var rt = new RenderTexture(200, 100);
        offCam.targetTexture = rt;
        // Half the width, so the pixel rect is 100 by 100 on the 200 by 100 texture and 320 by
        // 1140 on the screen.
        offCam.rect = new Rect(0, 0, 0.5f, 1f);

        Assert.Same(frameCam, Assert.Single(new CameraRenderPass().Build().Views).Camera);
        Assert.Same(offCam, Assert.Single(new CameraRenderPass { Target = rt }.Build().Views).Camera);
        Assert.Equal(new Rect(0, 0, 100, 100), offCam.pixelRect);
        Assert.Same(rt, ((IRenderPass)new CameraRenderPass { Target = rt }).targetTexture);

        Object.DestroyImmediate(rt);                 // a destroyed target sends the camera back to the frame
        Assert.Equal(2, new CameraRenderPass().Build().Views.Count);
        Assert.Equal(new Rect(0, 0, 320, 1140), offCam.pixelRect);
    }
}
