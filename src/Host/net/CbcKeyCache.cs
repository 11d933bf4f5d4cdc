using System.Security.Cryptography;
using DiceHost.Media;

namespace DiceHost.Net;

/// <summary>
/// The game frames' AES-CBC cipher kept for the last key used, so a connection does not redo the
/// key schedule for every message. Not thread-safe: each direction of a connection has its own.
/// </summary>
internal sealed class CbcKeyCache : IDisposable
{
    private string? _key;
    private Aes? _aes;

    private Aes For(string key)
    {
        if (_aes is not null && string.Equals(_key, key, StringComparison.Ordinal)) return _aes;
        Aes aes = GameUtils.CreateAesCbc(key);
        _aes?.Dispose();
        _aes = aes;
        _key = key;
        return aes;
    }

    public byte[] Encrypt(byte[] data, string key) => GameUtils.AesCbcEncrypt(For(key), data);

    public byte[] Decrypt(byte[] data, string key) => GameUtils.AesCbcDecrypt(For(key), data);

    public void Dispose()
    {
        _aes?.Dispose();
        _aes = null;
        _key = null;
    }
}
