/*
 * Checks that module signatures made with an ECDSA P-256 key verify only for the same bytes and
 * key, and that they agree with the openssl program in both directions. Keys are made afresh in
 * each test and passed on as PEM text. The openssl test exchanges its inputs through files in a
 * temporary folder and is skipped where the program is not installed.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using Engine.Code;

namespace Engine.Tests.Code;

public sealed class ModuleSignatureTests
{
    /// <summary>
    /// The private half is PKCS#8 and the public half SubjectPublicKeyInfo, both as PEM, so the
    /// same text serves ModuleSignature and openssl. The key object can be disposed at once because
    /// the text is all that is used later.
    /// </summary>
    private static (string PrivatePem, string PublicPem) NewKey(ECCurve curve)
    {
        using var key = ECDsa.Create(curve);
        return (key.ExportPkcs8PrivateKeyPem(), key.ExportSubjectPublicKeyInfoPem());
    }

    [Fact]
    public void Only_the_exact_bytes_signed_with_the_settings_key_pass()
    {
        var (privatePem, publicPem) = NewKey(ECCurve.NamedCurves.nistP256);
        var (otherPrivate, _) = NewKey(ECCurve.NamedCurves.nistP256);
        var (p384Private, p384Public) = NewKey(ECCurve.NamedCurves.nistP384);
        var module = ModuleImages.WithComponent("Signed");
        var signature = ModuleSignature.Sign(module, privatePem);
        // Cloned first so that the signed array stays intact for the assertions after it; one
        // flipped bit near the end is the whole difference.
        var tampered = (byte[])module.Clone();
        tampered[^10] ^= 1;

        Assert.True(ModuleSignature.Verify(module, signature, publicPem));
        Assert.False(ModuleSignature.Verify(tampered, signature, publicPem));
        Assert.False(ModuleSignature.Verify(module[..^1], signature, publicPem));
        Assert.False(ModuleSignature.Verify(module, ModuleSignature.Sign(module, otherPrivate), publicPem));
        Assert.False(ModuleSignature.Verify(module, [], publicPem));
        Assert.False(ModuleSignature.Verify(module, signature[..^2], publicPem));
        Assert.False(ModuleSignature.Verify(module, signature, ""));
        Assert.False(ModuleSignature.Verify(module, signature, "-----BEGIN PUBLIC KEY-----\nnot a key\n-----END PUBLIC KEY-----"));
        // A key of another size is not the build's kind of key, even when the signature matches it.
        var p384Signed = ECDsa.Create();
        p384Signed.ImportFromPem(p384Private);
        // The signature is made directly with ECDsa, since Sign refuses this key, as the next
        // assertion shows. It is a true SHA-256 signature in DER form that fits the public key, so
        // the curve is left as the reason for refusal.
        Assert.False(ModuleSignature.Verify(module, p384Signed.SignData(module, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence), p384Public));
        Assert.Throws<CryptographicException>(() => ModuleSignature.Sign(module, p384Private));
    }

    // A peer test: .ci/run installs openssl; without it this is skipped, never passed.
    [OpenSslFact]
    public void Signatures_are_the_ones_openssl_makes_and_checks()
    {
        var dir = Directory.CreateTempSubdirectory("sig-");
        try
        {
            var (privatePem, publicPem) = NewKey(ECCurve.NamedCurves.nistP256);
            string Put(string name, byte[] bytes)
            {
                var path = Path.Combine(dir.FullName, name);
                File.WriteAllBytes(path, bytes);
                return path;
            }
            var module = ModuleImages.WithComponent("OpenSslSigned");
            var data = Put("module.bytes", module);
            var key = Put("key.pem", System.Text.Encoding.ASCII.GetBytes(privatePem));
            var pub = Put("pub.pem", System.Text.Encoding.ASCII.GetBytes(publicPem));
            var ours = Put("ours.sig", ModuleSignature.Sign(module, privatePem));

            Assert.Equal(0, OpenSsl.Run("dgst", "-sha256", "-verify", pub, "-signature", ours, data));
            // The other direction: openssl signs the same file with the same key, and Verify must
            // accept the result. An exit code of 0 means that openssl succeeded.
            Assert.Equal(0, OpenSsl.Run("dgst", "-sha256", "-sign", key, "-out", Path.Combine(dir.FullName, "theirs.sig"), data));
            Assert.True(ModuleSignature.Verify(module, File.ReadAllBytes(Path.Combine(dir.FullName, "theirs.sig")), publicPem));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Sets Skip in the constructor because attribute arguments must be constants, while the
    /// presence of openssl is known only at run time.
    /// </summary>
    private sealed class OpenSslFactAttribute : FactAttribute
    {
        public OpenSslFactAttribute()
        {
            if (!OpenSsl.Available)
                Skip = "openssl is not installed (apt-get install openssl)";
        }
    }

    private static class OpenSsl
    {
        public static bool Available => File.Exists("/usr/bin/openssl");

        public static int Run(params string[] args)
        {
            var info = new ProcessStartInfo("/usr/bin/openssl") { RedirectStandardOutput = true, RedirectStandardError = true };
            // ArgumentList passes each argument whole, so a temporary path containing spaces needs
            // no quoting.
            foreach (var a in args)
                info.ArgumentList.Add(a);
            using var process = Process.Start(info)!;
            process.StandardOutput.ReadToEnd();
            process.StandardError.ReadToEnd();
            process.WaitForExit();
            return process.ExitCode;
        }
    }
}
