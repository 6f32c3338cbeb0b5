using System.Security.Cryptography;

namespace Engine.Code;

/// <summary>
/// Signatures of code modules: ECDSA P-256 over SHA-256 of the exact bytes served, stored in the
/// DER form that openssl writes ("openssl dgst -sha256 -sign"). A module is loaded only after its
/// signature checks out against the public key of the build's settings.
/// </summary>
public static class ModuleSignature
{
    public const string Extension = ".sig";

    /// <summary>True when <paramref name="signature"/> is a valid signature of <paramref name="data"/> by the key of <paramref name="publicKeyPem"/>.</summary>
    public static bool Verify(ReadOnlySpan<byte> data, ReadOnlySpan<byte> signature, string publicKeyPem)
    {
        if (signature.IsEmpty || string.IsNullOrWhiteSpace(publicKeyPem))
            return false;
        try
        {
            using var key = ECDsa.Create();
            key.ImportFromPem(publicKeyPem);
            if (key.KeySize != 256)
                return false;
            return key.VerifyData(data, signature, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence);
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException)
        {
            return false;
        }
    }

    /// <summary>Signs <paramref name="data"/> with a P-256 private key in PEM form (the content build's key).</summary>
    public static byte[] Sign(ReadOnlySpan<byte> data, string privateKeyPem)
    {
        using var key = ECDsa.Create();
        key.ImportFromPem(privateKeyPem);
        if (key.KeySize != 256)
            throw new CryptographicException("code modules are signed with a P-256 key");
        return key.SignData(data, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence);
    }
}
