using DiceHost.Engine.Assets;

namespace DiceHost.Engine.Net;

/// <summary>Decodes a PNG or JPEG body into a texture on the main thread; a body that is no image fails the request.</summary>
public sealed class DownloadHandlerTexture : DownloadHandler
{
    private readonly DownloadHandlerBuffer _buffer = new();

    public Texture2D? texture { get; private set; }
    public override byte[]? data => _buffer.data;

    protected internal override bool ReceiveData(ReadOnlySpan<byte> chunk) => _buffer.ReceiveData(chunk);
    protected internal override void CompleteContent() => _buffer.CompleteContent();

    protected internal override void OnMainThreadComplete(WebRequest request)
    {
        texture = Texture2D.FromImage(_buffer.data ?? [], Path.GetFileNameWithoutExtension(request.url));
        if (texture is null) error = "the downloaded data is not a PNG or JPEG image";
    }
}
