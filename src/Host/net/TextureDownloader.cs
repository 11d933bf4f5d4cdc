using System.Numerics;
using DiceHost.Content;
using DiceHost.Engine.Assets;
using DiceHost.Engine.Math;
using DiceHost.Engine.Net;
using Object = DiceHost.Engine.Core.Object;

namespace DiceHost.Net;

/// <summary>
/// A remote picture (an avatar and the like) downloaded into a texture and, with a save name,
/// cached on disk: the first download writes the picture, later ones read it back from there.
/// </summary>
public sealed class TextureDownloader(string url, string savePath) : FileDownloader(url, savePath)
{
    private Texture2D? _texture;

    public Texture2D? GetTexture() => _texture;

    public Sprite? GetSprite() =>
        _texture is null ? null : Sprite.Create(_texture, new Rect(0, 0, _texture.width, _texture.height), new Vector2(0.5f, 0.5f));

    public override void Destroy()
    {
        if (_texture is not null) Object.Destroy(_texture);
        _texture = null;
        base.Destroy();
    }

    protected override WebRequest GetWebRequest() => WebRequest.GetTexture(GetURL());

    protected override void SaveData(WebRequest request)
    {
        _texture = (request.downloadHandler as DownloadHandlerTexture)?.texture;
        if (_texture is null || _savePath.Length == 0 || File.Exists(_savePath)) return;
        string name = Path.GetFileName(_savePath);
        if (name.EndsWith(".bytes", StringComparison.Ordinal)) name = name[..^".bytes".Length];
        byte[] encoded = name.EndsWith(".jpg", StringComparison.Ordinal) ? _texture.EncodeToJPG() : _texture.EncodeToPNG();
        FileEx.WriteAllBytes(_savePath, encoded, true);
    }
}
