using System.Runtime.InteropServices;

namespace DiceHost.Engine.Tests.Hosting;

/// <summary>
/// Window tests play into ALSA's null output: silent on any machine, and raylib's audio device
/// opens even on a server without a sound card, so the device backend's voices run in the tests too.
/// Set in the native environment (where ALSA reads it) before the first window opens.
/// </summary>
internal static class SilentAudioOutput
{
    private static readonly Lazy<bool> s_installed = new(Install);

    /// <summary>True when ALSA is present and now writes to its null output.</summary>
    public static bool Installed => s_installed.Value;

    private static bool Install()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out IntPtr alsa)) return false;
        NativeLibrary.Free(alsa);
        string path = Path.Combine(Path.GetTempPath(), "dicehost-tests-alsa-null.conf");
        File.WriteAllText(path, "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        return setenv("ALSA_CONFIG_PATH", path, 1) == 0;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int setenv(string name, string value, int overwrite);
}
