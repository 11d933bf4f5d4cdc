using System.Security.Cryptography;
using DiceHost.Media;

namespace DiceHost.Net;

/// <summary>
/// The game frames' AES-CBC cipher kept for the last key used, with an encryptor and a decryptor made once
/// per key: a short message costs about half as much as through a one-shot call, which sets the cipher up
/// anew each time. Not thread-safe: each direction of a connection has its own.
/// </summary>
internal sealed class CbcKeyCache : IDisposable
{
    private string? _key;
    private Aes? _aes;
    private ICryptoTransform? _encryptor;
    private ICryptoTransform? _decryptor;

    private Aes For(string key)
    {
        if (_aes is not null && string.Equals(_key, key, StringComparison.Ordinal)) return _aes;
        Aes aes = GameUtils.CreateAesCbc(key);
        Dispose();
        aes.Mode = CipherMode.CBC;
        aes.Padding = PaddingMode.PKCS7;
        _aes = aes;
        _key = key;
        return aes;
    }

    // The IV is the key's first 16 bytes; a transform starts from it again after every final block.
    private static byte[] Iv(Aes aes) => aes.Key.AsSpan(0, 16).ToArray();

    public byte[] Encrypt(byte[] data, string key)
    {
        Aes aes = For(key);
        _encryptor ??= aes.CreateEncryptor(aes.Key, Iv(aes));
        return _encryptor.TransformFinalBlock(data, 0, data.Length);
    }

    public byte[] Decrypt(byte[] data, string key)
    {
        Aes aes = For(key);
        // Empty input is no padded text: the one-shot call refuses it, where a transform would answer nothing.
        if (data.Length == 0) return GameUtils.AesCbcDecrypt(aes, data);
        _decryptor ??= aes.CreateDecryptor(aes.Key, Iv(aes));
        try
        {
            return _decryptor.TransformFinalBlock(data, 0, data.Length);
        }
        catch (CryptographicException)
        {
            // A failed final block may leave the transform mid-stream: the next message gets a fresh one.
            _decryptor.Dispose();
            _decryptor = null;
            throw;
        }
    }

    public void Dispose()
    {
        _encryptor?.Dispose();
        _decryptor?.Dispose();
        _aes?.Dispose();
        _encryptor = null;
        _decryptor = null;
        _aes = null;
        _key = null;
    }
}
