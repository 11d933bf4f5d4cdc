using DiceHost.Engine.Assets;

namespace DiceHost.Engine.Rendering;

/// <summary>The GPU side of <see cref="GpuTextureCache"/>: raylib in the window, a recorder in tests.</summary>
internal interface ITextureUploader
{
    uint Upload(Texture2D texture);

    /// <summary>Replaces the pixels of a texture of unchanged size.</summary>
    void Update(uint id, Texture2D texture);

    void SetSampling(uint id, FilterMode filter, TextureWrapMode wrap);

    void Release(uint id);
}
