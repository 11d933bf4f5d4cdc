using Raylib_cs;
using DiceHost.Engine.Rendering;

namespace DiceHost.Engine.Backends.Raylib;

// This room is itself called Raylib, so the library class is named through an alias.
using Raylib = Raylib_cs.Raylib;

/// <summary>
/// The off-screen frame at game resolution: an RGBA colour texture plus a packed depth-stencil
/// renderbuffer (raylib's own render textures come without stencil, which masks need).
/// </summary>
internal sealed class GameRenderTarget : IDisposable
{
    private bool _disposed;

    public GameRenderTarget(GlApi gl, int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"render target {width}x{height} must be positive");
        Width = width;
        Height = height;
        uint fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) throw new InvalidOperationException("could not create a framebuffer");
        uint color;
        unsafe
        {
            color = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        }
        Rlgl.FramebufferAttach(fbo, color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.EnableFramebuffer(fbo);
        uint rb = gl.GenRenderbuffer();
        gl.BindRenderbuffer(GlApi.RENDERBUFFER, rb);
        gl.RenderbufferStorage(GlApi.RENDERBUFFER, GlApi.DEPTH24_STENCIL8, width, height);
        gl.FramebufferRenderbuffer(GlApi.FRAMEBUFFER, GlApi.DEPTH_STENCIL_ATTACHMENT, GlApi.RENDERBUFFER, rb);
        gl.BindRenderbuffer(GlApi.RENDERBUFFER, 0);
        Rlgl.DisableFramebuffer();
        if (!Rlgl.FramebufferComplete(fbo))
        {
            Rlgl.UnloadFramebuffer(fbo);
            Rlgl.UnloadTexture(color);
            throw new InvalidOperationException($"the {width}x{height} frame target with a stencil buffer is incomplete on this GL driver");
        }
        Target = new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = color, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
            Depth = new Texture2D { Id = rb, Width = width, Height = height, Mipmaps = 1 },
        };
        Raylib.SetTextureFilter(Target.Texture, TextureFilter.Bilinear);
    }

    public int Width { get; }
    public int Height { get; }
    public RenderTexture2D Target { get; }

    /// <summary>The colour pixels, bottom row first (GL order), which is also Texture2D's order.</summary>
    public unsafe byte[] ReadPixels()
    {
        Rlgl.DrawRenderBatchActive();
        void* data = Rlgl.ReadTexturePixels(Target.Texture.Id, Width, Height, PixelFormat.UncompressedR8G8B8A8);
        if (data == null) throw new InvalidOperationException("reading the frame pixels failed");
        try
        {
            var bytes = new byte[Width * Height * 4];
            new ReadOnlySpan<byte>(data, bytes.Length).CopyTo(bytes);
            return bytes;
        }
        finally
        {
            Raylib.MemFree(data);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // Unloading the framebuffer also deletes the renderbuffer attached as its depth.
        Rlgl.UnloadFramebuffer(Target.Id);
        Rlgl.UnloadTexture(Target.Texture.Id);
    }
}
