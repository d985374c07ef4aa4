using System.Security.Cryptography;

namespace BrackenFold;

/// <summary>
/// The publisher's signature over files.txt: ECDSA on the P-256 curve over the SHA-256 of the
/// manifest's exact bytes, DER-encoded, which is what <c>openssl dgst -sha256 -sign KEY.pem</c>
/// writes and <c>-verify</c> checks. The public key travels as the base64 text of its DER
/// SubjectPublicKeyInfo (<c>openssl pkey -pubout -outform DER | base64</c>).
/// </summary>
public static class ManifestSignature
{
    /// <summary>The signature's file, beside files.txt in the platform folder.</summary>
    public const string FileName = "files.txt.sig";

    /// <summary>The largest signature file read: a DER P-256 signature is at most 72 bytes.</summary>
    public const int MaxBytes = 1024;

    /// <summary>The signature over <paramref name="manifest"/> with the private key <paramref name="key"/>.</summary>
    public static byte[] Sign(ReadOnlySpan<byte> manifest, ECDsa key) =>
        key.SignData(manifest, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence);

    /// <summary>True when <paramref name="signature"/> is a signature over <paramref name="manifest"/> by the owner of <paramref name="publicKey"/>; malformed signatures are false.</summary>
    public static bool Verify(ReadOnlySpan<byte> manifest, ReadOnlySpan<byte> signature, ECDsa publicKey) =>
        publicKey.VerifyData(manifest, signature, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence);

    /// <summary>
    /// The P-256 public key in <paramref name="base64"/> (a DER SubjectPublicKeyInfo); fails with
    /// <see cref="FormatException"/> saying what is wrong.
    /// </summary>
    public static ECDsa PublicKeyFromBase64(string base64)
    {
        byte[] der;
        try
        {
            der = Convert.FromBase64String(base64);
        }
        catch (FormatException)
        {
            throw new FormatException("it is not base64 text");
        }
        var key = ECDsa.Create();
        try
        {
            key.ImportSubjectPublicKeyInfo(der, out var read);
            if (read != der.Length)
            {
                throw new FormatException("bytes follow the SubjectPublicKeyInfo");
            }
            RequireP256(key);
            return key;
        }
        catch (CryptographicException e)
        {
            key.Dispose();
            throw new FormatException("it is not the DER SubjectPublicKeyInfo of an EC key (" + e.Message + ")");
        }
        catch
        {
            key.Dispose();
            throw;
        }
    }

    /// <summary>
    /// The P-256 private key of an unencrypted PEM ("PRIVATE KEY" as openssl genpkey writes it, or
    /// "EC PRIVATE KEY"); fails with <see cref="FormatException"/> saying what is wrong.
    /// </summary>
    public static ECDsa PrivateKeyFromPem(string pem)
    {
        if (pem.Contains("ENCRYPTED PRIVATE KEY", StringComparison.Ordinal))
        {
            throw new FormatException("the key is encrypted; write it unencrypted with: openssl pkcs8 -topk8 -nocrypt -in KEY.pem -out PLAIN.pem");
        }
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(pem);
            RequireP256(key);
            return key;
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            key.Dispose();
            throw new FormatException("it holds no EC private key in PEM (" + e.Message + ")");
        }
        catch
        {
            key.Dispose();
            throw;
        }
    }

    /// <summary>The base64 text of the DER SubjectPublicKeyInfo of <paramref name="key"/>, as the setting "contentPublicKey" takes it.</summary>
    public static string PublicKeyBase64(ECDsa key) => Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());

    private static void RequireP256(ECDsa key)
    {
        var curve = key.ExportParameters(false).Curve;
        if (curve.Oid?.Value != ECCurve.NamedCurves.nistP256.Oid.Value)
        {
            throw new FormatException("the key is not on the P-256 curve (prime256v1)");
        }
    }
}
