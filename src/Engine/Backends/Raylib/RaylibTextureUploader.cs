/*
 * Copies a texture's raw bytes to the GPU through rlgl and sets how they are sampled. Upload
 * returns the id the other methods work on, so it comes first and Release ends that id's use.
 * Calls need the window's GL context.
 */
using DiceHost.Engine.Assets;
using Raylib_cs;
using DiceHost.Engine.Rendering;

namespace DiceHost.Engine.Backends.Raylib;

/// <summary>Uploads RGBA8 pixels as they are stored (bottom row first), so uv (0,0) samples the bottom-left.</summary>
internal sealed unsafe class RaylibTextureUploader : ITextureUploader
{
    public uint Upload(Assets.Texture2D texture)
    {
        fixed (byte* p = texture.GetRawTextureData())
        {
            // The final 1 is the mipmap count: only the base level exists, so SetSampling must
            // keep to filters that read no mipmaps.
            uint id = Rlgl.LoadTexture(p, texture.width, texture.height, PixelFormat.UncompressedR8G8B8A8, 1);
            if (id == 0) throw new InvalidOperationException($"uploading texture '{texture.name}' ({texture.width}x{texture.height}) failed");
            return id;
        }
    }

    public void Update(uint id, Assets.Texture2D texture)
    {
        // Overwrites the existing storage from its corner, so the size must still match the one
        // uploaded.
        fixed (byte* p = texture.GetRawTextureData())
            Rlgl.UpdateTexture(id, 0, 0, texture.width, texture.height, PixelFormat.UncompressedR8G8B8A8, p);
    }

    public void SetSampling(uint id, FilterMode filter, TextureWrapMode wrap)
    {
        int f = filter == FilterMode.Point ? Rlgl.TEXTURE_FILTER_NEAREST : Rlgl.TEXTURE_FILTER_LINEAR;
        // Modes other than Repeat and Mirror clamp to the edge.
        int w = wrap switch
        {
            TextureWrapMode.Repeat => Rlgl.TEXTURE_WRAP_REPEAT,
            TextureWrapMode.Mirror => Rlgl.TEXTURE_WRAP_MIRROR_REPEAT,
            _ => Rlgl.TEXTURE_WRAP_CLAMP,
        };
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MIN_FILTER, f);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MAG_FILTER, f);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_S, w);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_T, w);
    }

    public void Release(uint id) => Rlgl.UnloadTexture(id);
}
