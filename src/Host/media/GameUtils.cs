using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using DiceHost.Settings;
using DiceHost.Content;
using DiceHost.Engine.Core;
using DiceHost.Engine.Loop;
using DiceHost.Engine.Platform;
using DiceHost.Layout;
using DiceHost.Log;
using Object = DiceHost.Engine.Core.Object;

namespace DiceHost.Media;

/// <summary>
/// The host's toolbox: paths and URLs of the app's folders, file clean-up, delayed and
/// end-of-frame calls, Base64, AES, MD5, version numbers, time conversions and the
/// release-aware error log.
/// </summary>
public static class GameUtils
{
    /// <summary>The canvas size last computed by <see cref="GetCanvasSize"/>, the current engine's.</summary>
    public static Vector2 s_canvasSize
    {
        get => EngineLoop.CurrentOrNull?.FindService<CanvasSize>()?.value ?? Vector2.Zero;
        set => EngineLoop.Current.GetService<CanvasSize>().value = value;
    }

    private sealed class CanvasSize
    {
        public Vector2 value;
    }

    public static readonly DateTime Jan1St1970 = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    // ---- folders and URLs ------------------------------------------------------------------

    /// <summary>The packaged-content folder as a URL ("file://" + path, except on Android where the path is already one).</summary>
    public static string GetStreamingAssetsURL() =>
        Application.platform == RuntimePlatform.Android ? Application.streamingAssetsPath : "file://" + Application.streamingAssetsPath;

    public static string GetPersistentDataURL() => "file://" + Application.persistentDataPath;

    public static string GetPlatformFolder(RuntimePlatform platform) => platform == RuntimePlatform.IPhonePlayer ? "iOS" : "Android";

    public static Vector2 GetResolution() => new(Screen.width, Screen.height);

    /// <summary>The UI canvas size for the current screen (kept in <see cref="s_canvasSize"/>).</summary>
    public static Vector2 GetCanvasSize() => s_canvasSize = ScreenAdaptiver.GetCanvasSize();

    /// <summary>The safe area measured at boot, in canvas units.</summary>
    public static Engine.Math.Rect GetReferenceSafeArea() => SafeAreaAdaptiver.ReferenceSafeArea;

    /// <summary>
    /// The writable data folder joined with a relative path. A path that would lead out of the
    /// folder ("..", or a rooted path elsewhere) is refused with <see cref="ArgumentException"/>.
    /// </summary>
    public static string GetFilePathInApp(string relativePath) =>
        ResolveInDataFolder(relativePath) ?? throw new ArgumentException($"'{relativePath}' leads outside the data folder", nameof(relativePath));

    /// <summary>Deletes a saved file; a path outside the writable data folder is taken relative to it.</summary>
    public static void DeleteSavedFile(string path)
    {
        string? full = ResolveInDataFolder(path);
        if (full is null)
        {
            LogManager.Error("[GameUtils] DeleteSavedFile refused a path outside the data folder: " + path);
            return;
        }
        FileEx.Delete(full);
    }

    /// <summary>Deletes every file below the data folder's <paramref name="folder"/> whose data-relative path is not kept.</summary>
    public static void DeleteUnusedFiles(string folder, IEnumerable<string> kept)
    {
        string? root = ResolveInDataFolder(folder);
        if (root is null)
        {
            LogManager.Error("[GameUtils] DeleteUnusedFiles refused a folder outside the data folder: " + folder);
            return;
        }
        if (!Directory.Exists(root)) return;
        var keep = new HashSet<string>(kept, StringComparer.Ordinal);
        string dataFolder = DataFolder;
        bool log = GameSettings.LogEnabled;
        foreach (string file in Directory.GetFiles(root, "*", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(dataFolder, file).Replace('\\', '/').TrimStart('/');
            if (keep.Contains(relative)) continue;
            FileEx.Delete(file);
            if (log) LogManager.Log("Delete unused file: " + file);
        }
    }

    /// <summary>Deletes every file below the folder older than <paramref name="expireSeconds"/> (whole seconds).</summary>
    public static void DeleteExpiredFile(string folder, long expireSeconds)
    {
        if (!Directory.Exists(folder)) return;
        DateTime now = DateTime.Now;
        bool log = GameSettings.LogEnabled;
        foreach (string file in Directory.GetFiles(folder, "*", SearchOption.AllDirectories))
        {
            long age = (long)(now - File.GetLastWriteTime(file)).TotalSeconds;
            if (age <= expireSeconds) continue;
            FileEx.Delete(file);
            if (log) LogManager.Log("Delete expired file: " + file);
        }
    }

    private static string DataFolder => Path.GetFullPath(Application.persistentDataPath).TrimEnd(Path.DirectorySeparatorChar);

    /// <summary>The full path of <paramref name="path"/> inside the data folder, or null when it leads outside.</summary>
    private static string? ResolveInDataFolder(string path)
    {
        string dataFolder = DataFolder;
        string candidate = IsInside(Path.GetFullPath(path), dataFolder) && Path.IsPathRooted(path)
            ? path
            : Path.Combine(dataFolder, path.TrimStart('/', '\\'));
        string full = Path.GetFullPath(candidate);
        return IsInside(full, dataFolder) ? full : null;
    }

    private static bool IsInside(string full, string folder) =>
        full.Equals(folder, StringComparison.Ordinal) || full.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    // ---- delayed and end-of-frame calls ----------------------------------------------------

    /// <summary>Runs the action after the delay (scaled seconds) on the shared routine runner; at once when the delay is 0 or less.</summary>
    public static void DelayCall(Action action, float delay)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (delay <= 0f)
        {
            action();
            return;
        }
        CoroutineProxy.Start(DelayRoutine(action, delay));
    }

    private static IEnumerator DelayRoutine(Action action, float delay)
    {
        yield return new WaitForSeconds(delay);
        action();
    }

    /// <summary>Calls the function after the current frame has been drawn; an error in it is logged.</summary>
    public static void WaitForEndOfFrame(Action func)
    {
        ArgumentNullException.ThrowIfNull(func);
        CoroutineProxy.Start(EndOfFrameRoutine(null, false, func));
    }

    /// <summary>After the current frame has been drawn: activates or deactivates the object (if it still exists), then calls the function.</summary>
    public static void SetActive(GameObject? obj, bool active, Action? func)
    {
        CoroutineProxy.Start(EndOfFrameRoutine(obj, active, func, setActive: true));
    }

    private static IEnumerator EndOfFrameRoutine(GameObject? obj, bool active, Action? func, bool setActive = false)
    {
        yield return new WaitForEndOfFrame();
        if (setActive && !Object.IsNull(obj)) obj!.SetActive(active);
        if (func is null) yield break;
        try
        {
            func();
        }
        catch (Exception e)
        {
            LogManager.Error(e.Message);
        }
    }

    // ---- network, bytes, crypto ------------------------------------------------------------

    public static bool IsWiFiReachable() => Application.internetReachability == NetworkReachability.ReachableViaLocalAreaNetwork;

    /// <summary>The file's bytes (null when it does not exist); the binding hands them to scripts as a byte string.</summary>
    public static byte[]? ReadFileLuaByte(string path) => FileEx.ReadAllBytes(path);

    public static string EncodeBase64(byte[] bytes) => Convert.ToBase64String(bytes);

    /// <summary>Decodes standard, URL-safe and URL-mangled Base64, with or without padding.</summary>
    public static byte[] DecodeBase64(string text)
    {
        string s = text.Trim().Replace("%", "", StringComparison.Ordinal).Replace(",", "", StringComparison.Ordinal)
            .Replace(' ', '+').Replace('_', '/').Replace('-', '+');
        int rest = s.Length % 4;
        if (rest != 0) s += new string('=', 4 - rest);
        return Convert.FromBase64String(s.Trim());
    }

    /// <summary>AES-CBC with PKCS#7; key = UTF-8 of the text, IV = its first 16 bytes (the game server's scheme).</summary>
    public static byte[] AesEncrypt(byte[] data, string key)
    {
        using Aes aes = CreateAesCbc(key);
        return AesCbcEncrypt(aes, data);
    }

    public static byte[] AesDecrypt(byte[] data, string key)
    {
        using Aes aes = CreateAesCbc(key);
        return AesCbcDecrypt(aes, data);
    }

    /// <summary>The cipher of <see cref="AesEncrypt"/> under a key, for callers that keep it for many messages (its key schedule costs more than a short message).</summary>
    internal static Aes CreateAesCbc(string key) => CreateAes(Encoding.UTF8.GetBytes(key));

    internal static byte[] AesCbcEncrypt(Aes aes, byte[] data) => aes.EncryptCbc(data, aes.Key.AsSpan(0, 16), PaddingMode.PKCS7);

    internal static byte[] AesCbcDecrypt(Aes aes, byte[] data) => aes.DecryptCbc(data, aes.Key.AsSpan(0, 16), PaddingMode.PKCS7);

    /// <summary>AES-ECB with PKCS#7; key = UTF-8 of the text (the native layer's scheme for stored values).</summary>
    public static byte[] AesEcbEncrypt(byte[] data, string key) => AesEcbEncrypt(data, Encoding.UTF8.GetBytes(key));

    /// <summary>AES-ECB with PKCS#7 under a raw key of 16, 24 or 32 bytes.</summary>
    public static byte[] AesEcbEncrypt(byte[] data, byte[] key)
    {
        ArgumentNullException.ThrowIfNull(data);
        using Aes aes = CreateAes(key);
        return aes.EncryptEcb(data, PaddingMode.PKCS7);
    }

    /// <summary>The inverse of <see cref="AesEcbEncrypt(byte[], string)"/>; a text that is no whole padded block sequence raises.</summary>
    public static byte[] AesEcbDecrypt(byte[] data, string key) => AesEcbDecrypt(data, Encoding.UTF8.GetBytes(key));

    public static byte[] AesEcbDecrypt(byte[] data, byte[] key)
    {
        ArgumentNullException.ThrowIfNull(data);
        using Aes aes = CreateAes(key);
        // A padded text is at least one block and always whole blocks; say so rather than leave it to the cipher.
        if (data.Length == 0 || data.Length % 16 != 0)
            throw new CryptographicException($"AES-ECB ciphertext must be one or more whole 16-byte blocks, got {data.Length} bytes");
        return aes.DecryptEcb(data, PaddingMode.PKCS7);
    }

    private static Aes CreateAes(byte[] key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (key.Length is not (16 or 24 or 32))
            throw new CryptographicException($"AES key must be 16, 24 or 32 bytes, got {key.Length}");
        var aes = Aes.Create();
        aes.Key = key;
        return aes;
    }

    /// <summary>Lower-case hexadecimal MD5 of the file; with <paramref name="shorten"/>, its characters 8 to 23.</summary>
    public static string MD5File(string path, bool shorten)
    {
        string hex;
        try
        {
            using FileStream stream = File.OpenRead(path);
            hex = Convert.ToHexStringLower(MD5.HashData(stream));
        }
        catch (Exception e)
        {
            throw new IOException("md5 file fail, error:" + e.Message, e);
        }
        return shorten ? hex.Substring(8, 16) : hex;
    }

    // ---- versions and time -----------------------------------------------------------------

    /// <summary>"1.2.3" → 1020300, "1.2.3.4" → 1020304; fewer than three parts → 0. A part that is not a number throws.</summary>
    public static int GetVersionCode(string version)
    {
        string[] parts = version.Split('.');
        if (parts.Length < 3) return 0;
        checked
        {
            int code = Part(parts[0]) * 1000000 + Part(parts[1]) * 10000 + Part(parts[2]) * 100;
            if (parts.Length > 3) code += Part(parts[3]);
            return code;
        }

        static int Part(string s) => int.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture);
    }

    public static string TrimFullVersionToShortVersion(string version)
    {
        string[] parts = version.Split('.');
        return parts.Length >= 4 ? string.Join('.', parts[0], parts[1], parts[2]) : version;
    }

    public static long ConvertUTCDateTimeToMillisecond(DateTime utc) =>
        (ToUtc(utc).Ticks - Jan1St1970.Ticks) / TimeSpan.TicksPerMillisecond;

    /// <summary>
    /// Whole seconds since 1970 UTC, 64-bit: a 32-bit count ends in January 2038, and the scripts'
    /// numbers are 64-bit integers, so they read the same value either way.
    /// </summary>
    public static long ConvertUTCDateTimeToSecond(DateTime utc) =>
        (ToUtc(utc).Ticks - Jan1St1970.Ticks) / TimeSpan.TicksPerSecond;

    private static DateTime ToUtc(DateTime t) => t.Kind == DateTimeKind.Local ? t.ToUniversalTime() : t;

    /// <summary>The local wall-clock time in milliseconds since 1970-01-01 (local, not UTC), as decimal text.</summary>
    public static string GetCurrentTimeWithMillisecond() =>
        ((DateTime.Now.Ticks - Jan1St1970.Ticks) / TimeSpan.TicksPerMillisecond).ToString(CultureInfo.InvariantCulture);

    // ---- objects and misc ------------------------------------------------------------------

    /// <summary>Names from the root to the node joined by "/"; with <paramref name="editorOnly"/> outside the editor, the node's name.</summary>
    public static string GetTransformPath(Transform node, bool editorOnly)
    {
        if (editorOnly && !Application.isEditor) return node.name;
        var names = new List<string>();
        for (Transform? t = node; t is not null; t = t.parent) names.Add(t.name);
        names.Reverse();
        return string.Join('/', names);
    }

    public static string GetGUID() => Guid.NewGuid().ToString("N");

    /// <summary>Expected field failures are warnings in release builds and errors otherwise.</summary>
    public static void LogErrorWithRelase(string text)
    {
        if (GameSettings.IsRelease()) LogManager.Warning(text);
        else LogManager.Error(text);
    }

    /// <summary>Editor debugging aid; a device build has no editor debug file to check.</summary>
    public static void CheckEditorDebugFile() { }

    public static bool IsNullOrEmptyArray(Array? array) => array is null || array.Length == 0;

    /// <summary>Stands in for a mark-up tag while the text around it is shaped; a noncharacter, so no text holds it.</summary>
    internal const char TagSeparator = '\uFFFF';

    private static readonly System.Text.RegularExpressions.Regex s_tag = new("</?[^>]+>", System.Text.RegularExpressions.RegexOptions.CultureInvariant);

    /// <summary>Asks the label's localized-text component, if it has one, to re-fix its lines (after the scripts changed the text).</summary>
    public static void WaitFixedLineText(Component? label)
    {
        if (label is null || Object.IsNull(label)) return;
        label.gameObject.GetComponent<IFixedLineText>()?.WaitFixedText();
    }

    /// <summary>
    /// In Arabic, the text shaped and put in visual order for display (<see cref="Locale.ArabicFixer"/>),
    /// its mark-up tags kept in their first order; other languages get it unchanged.
    /// </summary>
    public static string GetArabicFixText(string? text)
    {
        if (text is null || GameSettings.CurrentLanguage != Locale.SupportedLanguages.Arabic) return text ?? "";
        var tags = s_tag.Matches(text);
        if (tags.Count == 0) return Locale.ArabicFixer.Fix(text);
        string bare = s_tag.Replace(text.Replace(TagSeparator, ' '), TagSeparator.ToString());
        var pieces = Locale.ArabicFixer.Fix(bare).Split(TagSeparator);
        var sb = new StringBuilder(text.Length + 8);
        for (int i = 0; i < pieces.Length; i++)
        {
            sb.Append(pieces[i]);
            if (i < tags.Count) sb.Append(tags[i].Value);
        }
        return sb.ToString();
    }
}
