using System.Security.Cryptography;

namespace DiceHost.Content;

/// <summary>
/// Detached signatures of the server's manifests: ECDSA over P-256 with SHA-256 of the manifest's
/// bytes, stored beside the manifest as "&lt;manifest file&gt;.sig" holding the base64 of the 64-byte
/// signature (r then s). Keys are PEM ("PUBLIC KEY", "PRIVATE KEY", "EC PRIVATE KEY") or, for the
/// public key, the bare base64 of its SubjectPublicKeyInfo.
/// </summary>
public static class ManifestSignature
{
    public const string Suffix = ".sig";
    private const int CurveBits = 256;

    /// <summary>The signature text of some bytes with a private key.</summary>
    public static string Sign(byte[] data, string privateKeyPem)
    {
        using ECDsa key = ECDsa.Create();
        key.ImportFromPem(privateKeyPem);
        if (key.KeySize != CurveBits) throw new CryptographicException("the signing key is not a P-256 key");
        return Convert.ToBase64String(key.SignData(data, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation));
    }

    /// <summary>The public key of a private key, as the bare base64 of its SubjectPublicKeyInfo.</summary>
    public static string PublicKeyOf(string privateKeyPem)
    {
        using ECDsa key = ECDsa.Create();
        key.ImportFromPem(privateKeyPem);
        return Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
    }

    /// <summary>Whether <paramref name="signatureText"/> signs <paramref name="data"/> under <paramref name="publicKey"/>; <paramref name="why"/> says why not.</summary>
    public static bool Verify(byte[] data, string? signatureText, string publicKey, out string why)
    {
        if (string.IsNullOrWhiteSpace(signatureText))
        {
            why = "no signature";
            return false;
        }
        byte[] signature;
        try
        {
            signature = Convert.FromBase64String(signatureText.Trim());
        }
        catch (FormatException)
        {
            why = "the signature is not base64";
            return false;
        }
        using ECDsa key = ECDsa.Create();
        if (!TryImportPublicKey(key, publicKey))
        {
            why = "the content public key of the settings is not a P-256 public key";
            return false;
        }
        if (!key.VerifyData(data, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation))
        {
            why = "the signature does not match the manifest";
            return false;
        }
        why = "";
        return true;
    }

    /// <summary>True when the text is a P-256 public key.</summary>
    public static bool IsPublicKey(string publicKey)
    {
        using ECDsa key = ECDsa.Create();
        return TryImportPublicKey(key, publicKey);
    }

    private static bool TryImportPublicKey(ECDsa key, string text)
    {
        try
        {
            if (text.Contains("-----BEGIN", StringComparison.Ordinal)) key.ImportFromPem(text);
            else key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(text.Trim()), out _);
            return key.KeySize == CurveBits;
        }
        catch (Exception e) when (e is CryptographicException or FormatException or ArgumentException)
        {
            return false;
        }
    }
}
