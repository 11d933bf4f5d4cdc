using System.Text;
using BenchmarkDotNet.Attributes;
using DiceHost.Bundler;
using DiceHost.Engine.Assets;
using DiceHost.Media;

namespace DiceHost.Benchmarks;

/// <summary>
/// A 640 x 360 clip at 30 fps (10 s, H.264) decoded by ffmpeg into a texture. <see cref="MainThreadFrame"/>
/// is what a shown frame costs the main thread while the decoder runs ahead (take the queued
/// frame, copy it into the texture, mark it changed; target under 2 ms); <see cref="DecodeAndUploadFrame"/>
/// waits for each frame from the decoder as well, so it bounds the whole pipeline's cost per frame
/// (under 33 ms keeps up with 30 fps). The GPU upload of a changed texture happens in the renderer and is not counted.
/// </summary>
[MemoryDiagnoser]
public class VideoBenchmarks
{
    private VideoClip _clip = null!;
    private VideoDecoder _decoder = null!;
    private Texture2D _texture = null!;
    private byte[] _frame = [];

    [GlobalSetup]
    public void Setup()
    {
        byte[] description = Encoding.UTF8.GetBytes("""
            { "width": 640, "height": 360, "frameRate": 30,
              "segments": [ { "seconds": 5, "color": "#D83A3A" }, { "seconds": 5, "color": "#2E6FE8" } ] }
            """);
        _clip = VideoClipBuilder.Build(description, "mp4", "Bench.mp4");
        _texture = new Texture2D(_clip.width, _clip.height);
        _decoder = VideoDecoder.Open(_clip);
        _frame = Take();
    }

    [GlobalCleanup]
    public void Cleanup() => _decoder.Dispose();

    private byte[] Take()
    {
        var spin = new SpinWait();
        byte[] frame;
        while (!_decoder.TryTake(out frame))
        {
            if (_decoder.finished)
            {
                _decoder.Dispose();
                _decoder = VideoDecoder.Open(_clip);
            }
            spin.SpinOnce(-1);
        }
        return frame;
    }

    [Benchmark]
    public int MainThreadFrame()
    {
        // The player's per-frame work with a frame already queued.
        _frame.AsSpan().CopyTo(_texture.GetRawTextureData());
        _texture.Apply();
        return _texture.version;
    }

    [Benchmark]
    public int DecodeAndUploadFrame()
    {
        byte[] frame = Take();
        frame.AsSpan().CopyTo(_texture.GetRawTextureData());
        _texture.Apply();
        _decoder.Return(frame);
        return _texture.version;
    }
}
