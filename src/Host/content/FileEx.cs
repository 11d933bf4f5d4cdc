using System.Text;
using DiceHost.Engine.Platform;
using DiceHost.Log;

namespace DiceHost.Content;

/// <summary>
/// Forgiving file operations: a missing source does nothing, an existing destination is replaced,
/// and writes create missing folders and never throw (failures are logged as errors).
/// </summary>
public static class FileEx
{
    private static readonly UTF8Encoding s_utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    public static bool Exists(string path) => File.Exists(path);

    public static void Delete(string path)
    {
        if (File.Exists(path)) File.Delete(path);
    }

    public static void Copy(string sourceFileName, string destFileName)
    {
        // Onto itself (also through a link or another spelling): deleting the "destination" first would lose the source.
        if (!File.Exists(sourceFileName) || RealPath.IsSame(sourceFileName, destFileName)) return;
        if (File.Exists(destFileName)) File.Delete(destFileName);
        File.Copy(sourceFileName, destFileName);
    }

    public static void Move(string sourceFileName, string destFileName)
    {
        if (!File.Exists(sourceFileName) || RealPath.IsSame(sourceFileName, destFileName)) return;
        if (File.Exists(destFileName)) File.Delete(destFileName);
        File.Move(sourceFileName, destFileName);
    }

    /// <summary>The whole file as text (byte-order mark detected, UTF-8 otherwise); "" when it does not exist.</summary>
    public static string ReadAllText(string path) => File.Exists(path) ? File.ReadAllText(path) : "";

    /// <summary>The whole file; null when it does not exist.</summary>
    public static byte[]? ReadAllBytes(string path) => File.Exists(path) ? File.ReadAllBytes(path) : null;

    public static void WriteAllText(string path, string contents, Encoding encoding, bool setNoBackupFlagOnIOS) =>
        Write(path, NoBackupFlag(setNoBackupFlagOnIOS), () => ReplaceFile(path, encoding.GetBytes(contents), encoding.GetPreamble()));

    /// <summary>Writes the text as UTF-8 without a byte-order mark.</summary>
    public static void WriteAllText(string path, string contents, bool setNoBackupFlagOnIOS) =>
        WriteAllText(path, contents, s_utf8NoBom, setNoBackupFlagOnIOS);

    public static void WriteAllBytes(string path, byte[] bytes, bool setNoBackupFlagOnIOS) =>
        Write(path, NoBackupFlag(setNoBackupFlagOnIOS), () => ReplaceFile(path, bytes, []));

    /// <summary>Makes sure the file's folder exists, then runs the write; every failure is logged, none is thrown.</summary>
    public static void Write(string path, bool setNoBackupFlagOnIOS, Action action)
    {
        try
        {
            EnsureDirectoryExist(Path.GetDirectoryName(Path.GetFullPath(path)) ?? "");
            action();
            // Desktop file systems have no device-backup attribute; the flag only matters on a phone.
            _ = setNoBackupFlagOnIOS;
        }
        catch (Exception e)
        {
            LogManager.Error("[FileEx] write " + path + " failed: " + e.Message);
        }
    }

    public static void EnsureDirectoryExist(string directory)
    {
        try
        {
            if (directory.Length > 0 && !Directory.Exists(directory)) Directory.CreateDirectory(directory);
        }
        catch (Exception e)
        {
            LogManager.Error("[FileEx] cannot create " + directory + ": " + e.Message + "\n" + e.StackTrace);
        }
    }

    /// <summary>The file's last write time (local); now when the file does not exist.</summary>
    public static DateTime GetLastWriteTime(string path) => File.Exists(path) ? File.GetLastWriteTime(path) : DateTime.Now;

    private static bool NoBackupFlag(bool requested) => requested && Application.platform != RuntimePlatform.Android;

    /// <summary>
    /// Writes beside the target and renames over it, so a failed write (disk full, say) never
    /// leaves a truncated file where callers check for a complete one.
    /// </summary>
    private static void ReplaceFile(string path, byte[] bytes, byte[] preamble)
    {
        string temp = path + ".tmp" + Environment.CurrentManagedThreadId;
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(preamble);
                stream.Write(bytes);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try
            {
                File.Delete(temp);
            }
            catch (IOException)
            {
                // The original failure is the one worth reporting.
            }
            throw;
        }
    }
}
