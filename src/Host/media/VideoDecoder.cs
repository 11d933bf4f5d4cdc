using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Threading.Channels;
using DiceHost.Engine.Assets;

namespace DiceHost.Media;

/// <summary>
/// Decodes a video with the system's ffmpeg: the encoded bytes go in on its standard input (or it
/// reads a checked URL), raw RGBA frames (bottom row first, as textures hold them) come out on its
/// standard output and wait in a short queue, so decoding runs ahead of the game on other threads
/// and the main thread only copies a finished frame. No shell is involved: arguments are passed as a list.
/// </summary>
public sealed class VideoDecoder : IDisposable
{
    /// <summary>The decoder program, looked up on the PATH.</summary>
    public const string FfmpegCommand = "ffmpeg";
    public const string FfprobeCommand = "ffprobe";
    /// <summary>Frames decoded ahead of the one shown.</summary>
    public const int QueueLength = 4;

    private readonly Process _process;
    private readonly Channel<byte[]> _frames = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(QueueLength) { SingleReader = true, SingleWriter = true });
    private readonly ConcurrentBag<byte[]> _free = new();
    private readonly CancellationTokenSource _stop = new();
    private volatile string? _error;

    private VideoDecoder(IReadOnlyList<string> inputArgs, byte[]? input, int width, int height)
    {
        this.width = width;
        this.height = height;
        frameBytes = width * height * 4;
        var info = new ProcessStartInfo(FfmpegCommand)
        {
            RedirectStandardInput = input is not null, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        foreach (string a in (string[])["-hide_banner", "-loglevel", "error", .. inputArgs, "-an", "-sn",
                     "-vf", "vflip", "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1"])
            info.ArgumentList.Add(a);
        _process = Process.Start(info) ?? throw new InvalidOperationException("ffmpeg did not start");
        CancellationToken token = _stop.Token;
        if (input is not null)
            _ = Task.Run(async () =>
            {
                try
                {
                    await _process.StandardInput.BaseStream.WriteAsync(input, token);
                    _process.StandardInput.Close();
                }
                catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException)
                {
                    // The decoder stopped reading: it ended or was stopped.
                }
            }, token);
        _ = Task.Run(async () =>
        {
            string err = await _process.StandardError.ReadToEndAsync(token).ConfigureAwait(false);
            if (err.Length > 0) _error = err.Trim();
        }, token);
        _ = Task.Run(() => ReadFrames(token), token);
    }

    public int width { get; }
    public int height { get; }
    public int frameBytes { get; }

    /// <summary>ffmpeg's own complaint, if it wrote one.</summary>
    public string? error => _error;

    /// <summary>True once every frame has been decoded and taken.</summary>
    public bool finished => _frames.Reader.Completion.IsCompleted;

    public static VideoDecoder Open(VideoClip clip) =>
        new(["-f", clip.container == "webm" ? "webm" : "mp4", "-i", "pipe:0"], clip.bytes, clip.width, clip.height);

    /// <summary>Decodes from <paramref name="url"/> (already checked by the caller), of the probed size.</summary>
    public static VideoDecoder OpenUrl(string url, int width, int height) =>
        new(["-protocol_whitelist", "file,http,https,tcp,tls", "-i", url], null, width, height);

    /// <summary>Reads a video's size, frame rate and length with ffprobe; null when it cannot within the time.</summary>
    public static async Task<(int width, int height, double frameRate, double seconds)?> ProbeAsync(string url, TimeSpan timeout)
    {
        var info = new ProcessStartInfo(FfprobeCommand) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in (string[])["-v", "error", "-protocol_whitelist", "file,http,https,tcp,tls", "-select_streams", "v:0",
                     "-show_entries", "stream=width,height,r_frame_rate:format=duration", "-of", "json", url])
            info.ArgumentList.Add(a);
        using var cts = new CancellationTokenSource(timeout);
        using Process? p = Process.Start(info);
        if (p is null) return null;
        string text;
        try
        {
            text = await p.StandardOutput.ReadToEndAsync(cts.Token).ConfigureAwait(false);
            await p.WaitForExitAsync(cts.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            p.Kill(true);
            return null;
        }
        try
        {
            using JsonDocument doc = JsonDocument.Parse(text);
            JsonElement s = doc.RootElement.GetProperty("streams")[0];
            string[] rate = s.GetProperty("r_frame_rate").GetString()!.Split('/');
            double fps = double.Parse(rate[0], CultureInfo.InvariantCulture) / (rate.Length > 1 ? double.Parse(rate[1], CultureInfo.InvariantCulture) : 1);
            double seconds = double.Parse(doc.RootElement.GetProperty("format").GetProperty("duration").GetString()!, CultureInfo.InvariantCulture);
            return (s.GetProperty("width").GetInt32(), s.GetProperty("height").GetInt32(), fps, seconds);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or FormatException or IndexOutOfRangeException or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>
    /// The clip's first audio track as 16-bit WAV bytes, decoded off the main thread; null when it has
    /// none (or the decoder fails within the time).
    /// </summary>
    public static async Task<byte[]?> DecodeAudioAsync(VideoClip clip, TimeSpan timeout)
    {
        var info = new ProcessStartInfo(FfmpegCommand)
        {
            RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        foreach (string a in (string[])["-hide_banner", "-loglevel", "error", "-f", clip.container == "webm" ? "webm" : "mp4", "-i", "pipe:0",
                     "-vn", "-map", "0:a:0", "-acodec", "pcm_s16le", "-f", "wav", "pipe:1"])
            info.ArgumentList.Add(a);
        using var cts = new CancellationTokenSource(timeout);
        using Process? p = Process.Start(info);
        if (p is null) return null;
        try
        {
            Task feed = Task.Run(async () =>
            {
                try
                {
                    await p.StandardInput.BaseStream.WriteAsync(clip.bytes, cts.Token).ConfigureAwait(false);
                    p.StandardInput.Close();
                }
                catch (IOException)
                {
                    // No audio track: the decoder stopped reading.
                }
            }, cts.Token);
            _ = p.StandardError.ReadToEndAsync(cts.Token);
            using var wav = new MemoryStream();
            await p.StandardOutput.BaseStream.CopyToAsync(wav, cts.Token).ConfigureAwait(false);
            await p.WaitForExitAsync(cts.Token).ConfigureAwait(false);
            await feed.ConfigureAwait(false);
            return p.ExitCode == 0 && wav.Length > 44 ? FixWavSizes(wav.ToArray()) : null;
        }
        catch (OperationCanceledException)
        {
            p.Kill(true);
            return null;
        }
    }

    /// <summary>A WAV written to a pipe carries placeholder sizes: the RIFF and data sizes from the bytes there are.</summary>
    internal static byte[] FixWavSizes(byte[] wav)
    {
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(4), wav.Length - 8);
        int at = 12;
        while (at + 8 <= wav.Length)
        {
            int size = System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(at + 4));
            if (wav.AsSpan(at, 4).SequenceEqual("data"u8))
            {
                System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(at + 4), wav.Length - at - 8);
                break;
            }
            if (size < 0 || at + 8 + (long)size > wav.Length) break;
            at += 8 + size + (size & 1);
        }
        return wav;
    }

    /// <summary>The next decoded frame, if one is ready; hand it back with <see cref="Return"/>.</summary>
    public bool TryTake(out byte[] frame) => _frames.Reader.TryRead(out frame!);

    public void Return(byte[] frame)
    {
        if (frame.Length == frameBytes) _free.Add(frame);
    }

    private async Task ReadFrames(CancellationToken token)
    {
        Stream output = _process.StandardOutput.BaseStream;
        try
        {
            while (!token.IsCancellationRequested)
            {
                byte[] buffer = _free.TryTake(out byte[]? b) ? b : new byte[frameBytes];
                int read = await output.ReadAtLeastAsync(buffer, frameBytes, throwOnEndOfStream: false, token).ConfigureAwait(false);
                if (read < frameBytes) break;
                await _frames.Writer.WriteAsync(buffer, token).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException or ChannelClosedException)
        {
            // Stopped, or the process went away: the frames so far stay readable.
        }
        _frames.Writer.TryComplete();
    }

    public void Dispose()
    {
        _stop.Cancel();
        try
        {
            if (!_process.HasExited) _process.Kill(true);
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
        _process.Dispose();
        _frames.Writer.TryComplete();
    }
}
