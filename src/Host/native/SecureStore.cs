using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using DiceHost.Engine.Core;

namespace DiceHost.Native;

/// <summary>
/// The phone's secure key-value storage (shared preferences of the activity, the iOS keychain):
/// one file encrypted with AES-256-GCM (nonce, tag, ciphertext), replaced atomically on each change.
/// The key comes from the caller (a setting) or is made once per install and kept in its own file
/// beside, never inside, the store. Values are never logged. A store that does not decrypt is set
/// aside as ".unreadable" and the phone starts with an empty one.
/// </summary>
public sealed class SecureStore
{
    private const int NonceSize = 12;
    private const int TagSize = 16;

    private readonly string _path;
    private readonly byte[] _key;
    private readonly Dictionary<string, string> _values;

    public SecureStore(string folder, string name, byte[]? key = null)
    {
        Directory.CreateDirectory(folder);
        _path = Path.Combine(folder, name + ".bin");
        _key = key ?? InstallKey(Path.Combine(folder, "keys", name + ".key"));
        if (_key.Length != 32) throw new ArgumentException("the secure store key must be 32 bytes", nameof(key));
        _values = Load();
    }

    public string FilePath => _path;

    public string? Get(string key) => _values.TryGetValue(key, out string? v) ? v : null;

    public void Set(string key, string value)
    {
        _values[key] = value;
        Save();
    }

    public void Remove(string key)
    {
        if (_values.Remove(key)) Save();
    }

    private static byte[] InstallKey(string keyPath)
    {
        if (File.Exists(keyPath))
        {
            byte[] stored = File.ReadAllBytes(keyPath);
            if (stored.Length == 32) return stored;
        }
        Directory.CreateDirectory(Path.GetDirectoryName(keyPath)!);
        byte[] key = RandomNumberGenerator.GetBytes(32);
        WriteAtomically(keyPath, key);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(keyPath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        return key;
    }

    private Dictionary<string, string> Load()
    {
        if (!File.Exists(_path)) return new(StringComparer.Ordinal);
        byte[] blob = File.ReadAllBytes(_path);
        try
        {
            if (blob.Length < NonceSize + TagSize) throw new CryptographicException("the store is shorter than its header");
            byte[] plain = new byte[blob.Length - NonceSize - TagSize];
            using (var gcm = new AesGcm(_key, TagSize))
                gcm.Decrypt(blob.AsSpan(0, NonceSize), blob.AsSpan(NonceSize + TagSize), blob.AsSpan(NonceSize, TagSize), plain,
                    Encoding.UTF8.GetBytes(Path.GetFileName(_path)));
            return JsonSerializer.Deserialize<Dictionary<string, string>>(plain) is { } d
                ? new Dictionary<string, string>(d, StringComparer.Ordinal) : new(StringComparer.Ordinal);
        }
        catch (Exception e) when (e is CryptographicException or JsonException)
        {
            Debug.LogWarning("[SecureStore] " + Path.GetFileName(_path) + " cannot be read (" + e.GetType().Name + "); it is set aside and a new one begins");
            File.Move(_path, _path + ".unreadable", overwrite: true);
            return new(StringComparer.Ordinal);
        }
    }

    private void Save()
    {
        byte[] plain = JsonSerializer.SerializeToUtf8Bytes(_values);
        byte[] blob = new byte[NonceSize + TagSize + plain.Length];
        RandomNumberGenerator.Fill(blob.AsSpan(0, NonceSize));
        using (var gcm = new AesGcm(_key, TagSize))
            gcm.Encrypt(blob.AsSpan(0, NonceSize), plain, blob.AsSpan(NonceSize + TagSize), blob.AsSpan(NonceSize, TagSize),
                Encoding.UTF8.GetBytes(Path.GetFileName(_path)));
        CryptographicOperations.ZeroMemory(plain);
        WriteAtomically(_path, blob);
    }

    private static void WriteAtomically(string path, byte[] bytes)
    {
        string temp = path + ".tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
    }
}
