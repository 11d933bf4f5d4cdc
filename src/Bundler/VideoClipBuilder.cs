using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using DiceHost.Engine.Assets;
using DiceHost.Engine.Math;

namespace DiceHost.Bundler;

/// <summary>
/// Makes the demo's video clips from a "*.video.json" description: coloured segments, each a solid
/// picture with a white bar sweeping across its middle third, drawn here frame by frame and encoded by
/// the system's ffmpeg as H.264 in .mp4 and VP8 in .webm. Encoded files are kept in a cache folder
/// under the temp folder, named by a hash of what made them, so a rebuild costs nothing.
/// With <c>"tones": true</c> each segment also sounds a sine tone (440 Hz, then a fifth up per
/// segment) as the clip's audio track (AAC in .mp4, Vorbis in .webm).
/// <code>{ "width": 640, "height": 360, "frameRate": 30, "tones": true, "segments": [ { "seconds": 1, "color": "#D83A3A" } ] }</code>
/// </summary>
public static class VideoClipBuilder
{
    public const int MaxFrames = 1800;
    private const int FormatVersion = 2;

    public sealed class Description
    {
        public int width { get; set; }
        public int height { get; set; }
        public int frameRate { get; set; }
        public bool tones { get; set; }
        public Segment[]? segments { get; set; }
    }

    public sealed class Segment
    {
        public double seconds { get; set; }
        public string? color { get; set; }
    }

    /// <exception cref="InvalidDataException">the description is not usable</exception>
    public static (Description d, Color[] colours, int[] frames) Read(byte[] json)
    {
        Description d;
        try
        {
            d = JsonSerializer.Deserialize<Description>(json) ?? throw new InvalidDataException("empty video description");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("invalid JSON: " + e.Message);
        }
        if (d.width is < 16 or > 1920 || d.height is < 16 or > 1080 || d.width % 2 != 0 || d.height % 2 != 0)
            throw new InvalidDataException($"video size {d.width}x{d.height}: even sides of 16 to 1920 by 1080");
        if (d.frameRate is < 1 or > 60) throw new InvalidDataException($"frame rate {d.frameRate}: 1 to 60");
        if (d.segments is not { Length: > 0 }) throw new InvalidDataException("a video needs segments");
        var colours = new Color[d.segments.Length];
        var frames = new int[d.segments.Length];
        long total = 0;
        for (int i = 0; i < d.segments.Length; i++)
        {
            Segment s = d.segments[i];
            if (!Color.TryParseHtmlString(s.color, out colours[i])) throw new InvalidDataException($"segment {i}: colour '{s.color}'");
            if (!(s.seconds > 0) || s.seconds > 60) throw new InvalidDataException($"segment {i}: {s.seconds} seconds");
            frames[i] = (int)Math.Round(s.seconds * d.frameRate);
            total += frames[i];
        }
        if (total > MaxFrames) throw new InvalidDataException($"{total} frames: at most {MaxFrames}");
        return (d, colours, frames);
    }

    /// <summary>Encodes the described clip as "mp4" or "webm".</summary>
    /// <exception cref="InvalidDataException">the description is not usable or ffmpeg failed</exception>
    public static VideoClip Build(byte[] json, string container, string name, string? cacheDir = null)
    {
        var (d, colours, frames) = Read(json);
        int frameCount = frames.Sum();
        cacheDir ??= Path.Combine(Path.GetTempPath(), "dicehost-video-cache");
        Directory.CreateDirectory(cacheDir);
        string key = Convert.ToHexStringLower(SHA256.HashData([.. json, .. Encoding.UTF8.GetBytes($"|{container}|{FormatVersion}")]));
        string file = Path.Combine(cacheDir, key + "." + container);
        if (!File.Exists(file))
        {
            // One encoder per clip at a time, across builds running side by side: the others wait
            // for its file instead of each starting an ffmpeg of their own.
            using FileStream gate = Gate(file + ".lock");
            if (!File.Exists(file)) Encode(d, colours, frames, container, file);
        }
        return new VideoClip(File.ReadAllBytes(file), container, d.width, d.height, d.frameRate, frameCount, name);
    }

    private static FileStream Gate(string path)
    {
        var clock = Stopwatch.StartNew();
        var spin = new SpinWait();
        while (true)
        {
            try
            {
                return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.DeleteOnClose);
            }
            catch (IOException) when (clock.Elapsed < TimeSpan.FromMinutes(3))
            {
                // Another build is encoding this clip.
                spin.SpinOnce(-1);
            }
        }
    }

    private static void Encode(Description d, Color[] colours, int[] frames, string container, string file)
    {
        string partial = file + "." + Guid.NewGuid().ToString("N") + ".part";
        string? tones = d.tones ? WriteTones(d, frames, file + "." + Guid.NewGuid().ToString("N") + ".wav") : null;
        try
        {
            Encode(d, colours, frames, container, partial, tones);
        }
        finally
        {
            if (tones is not null) File.Delete(tones);
        }
        File.Move(partial, file, overwrite: true);
    }

    /// <summary>The tone track as 16-bit mono WAV at 22,050 Hz, segment by segment.</summary>
    private static string WriteTones(Description d, int[] frames, string path)
    {
        const int rate = 22050;
        var samples = new List<short>();
        double f = 440;
        foreach (int n in frames)
        {
            int count = (int)Math.Round(n / (double)d.frameRate * rate);
            for (int i = 0; i < count; i++)
            {
                double fade = Math.Min(1, Math.Min(i, count - i) / (0.01 * rate));
                samples.Add((short)(8000 * fade * Math.Sin(2 * Math.PI * f * i / rate)));
            }
            f *= 1.5;
        }
        using var w = new BinaryWriter(File.Create(path));
        w.Write("RIFF"u8);
        w.Write(36 + samples.Count * 2);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(samples.Count * 2);
        foreach (short v in samples) w.Write(v);
        return path;
    }

    private static void Encode(Description d, Color[] colours, int[] frames, string container, string partial, string? tones)
    {
        var info = new ProcessStartInfo(Media.VideoDecoder.FfmpegCommand)
        {
            RedirectStandardInput = true, RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false,
        };
        string[] codec = container == "mp4"
            ? ["-c:v", "libx264", "-preset", "veryfast", "-crf", "18", "-pix_fmt", "yuv420p", "-movflags", "+faststart", "-f", "mp4"]
            : ["-c:v", "libvpx", "-b:v", "2M", "-deadline", "realtime", "-cpu-used", "8", "-auto-alt-ref", "0", "-f", "webm"];
        string[] audio = tones is null ? ["-an"]
            : container == "mp4" ? ["-c:a", "aac", "-b:a", "96k", "-shortest"] : ["-c:a", "libvorbis", "-q:a", "3", "-shortest"];
        foreach (string a in (string[])["-hide_banner", "-loglevel", "error", "-y", "-f", "rawvideo", "-pix_fmt", "rgba",
                     "-s", $"{d.width}x{d.height}", "-r", d.frameRate.ToString(System.Globalization.CultureInfo.InvariantCulture), "-i", "pipe:0",
                     .. (tones is null ? (string[])[] : ["-i", tones]), "-map", "0:v", .. (tones is null ? (string[])[] : ["-map", "1:a"]),
                     .. codec, .. audio, partial])
            info.ArgumentList.Add(a);
        Process p;
        try
        {
            p = Process.Start(info) ?? throw new InvalidDataException("ffmpeg did not start");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidDataException($"making a video needs ffmpeg on the PATH (Debian package ffmpeg): {e.Message}");
        }
        using (p)
        {
            var errors = new StringBuilder();
            p.ErrorDataReceived += (_, e) => { lock (errors) errors.AppendLine(e.Data); };
            p.OutputDataReceived += static (_, _) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var frame = new byte[d.width * d.height * 4];
            int index = 0;
            try
            {
                for (int s = 0; s < frames.Length; s++)
                    for (int f = 0; f < frames[s]; f++, index++)
                    {
                        Draw(frame, d.width, d.height, colours[s], index);
                        p.StandardInput.BaseStream.Write(frame);
                    }
                p.StandardInput.Close();
            }
            catch (IOException)
            {
                // ffmpeg stopped reading: its complaint follows.
            }
            if (!p.WaitForExit(TimeSpan.FromMinutes(2)))
            {
                p.Kill(true);
                throw new InvalidDataException("ffmpeg took over two minutes");
            }
            if (p.ExitCode != 0 || !File.Exists(partial))
            {
                string why;
                lock (errors) why = errors.ToString();
                File.Delete(partial);
                throw new InvalidDataException($"ffmpeg failed ({p.ExitCode}): {why.Trim()}");
            }
        }
    }

    /// <summary>One frame, top row first: the segment's colour, a 16-pixel white bar in the middle third moving 8 pixels a frame.</summary>
    private static void Draw(byte[] frame, int w, int h, Color c, int index)
    {
        byte r = (byte)(c.r * 255), g = (byte)(c.g * 255), b = (byte)(c.b * 255);
        int bar = index * 8 % w;
        for (int y = 0; y < h; y++)
        {
            bool band = y >= h / 3 && y < 2 * h / 3;
            for (int x = 0; x < w; x++)
            {
                int o = (y * w + x) * 4;
                bool white = band && x >= bar && x < bar + 16;
                frame[o] = white ? (byte)255 : r;
                frame[o + 1] = white ? (byte)255 : g;
                frame[o + 2] = white ? (byte)255 : b;
                frame[o + 3] = 255;
            }
        }
    }
}
