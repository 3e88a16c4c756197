using System.Security.Cryptography;

namespace Tavremond.PackageLayout;

/// <summary>
/// The signature of a release file: ECDSA P-256 over SHA-256 of the file's exact bytes, the 64-byte IEEE P1363
/// form (r then s) as one line of base64. The package carries the public key as "update_signing_key.pem"
/// (SubjectPublicKeyInfo PEM); the game team keeps the private key (PKCS#8 PEM) off the build machines' shared
/// folders.
/// </summary>
public static class ReleaseSignature
{
    public const string PublicKeyFileName = "update_signing_key.pem";
    public const int SignatureSize = 64;

    /// <summary>Longest signature file read; a real one is 88 characters and a line break.</summary>
    public const int MaxFileBytes = 1024;

    private const string P256Oid = "1.2.840.10045.3.1.7";

    /// <summary>The signature file's text for <paramref name="release"/> (no line end).</summary>
    public static string Sign(ECDsa key, ReadOnlySpan<byte> release)
    {
        ArgumentNullException.ThrowIfNull(key);
        return Convert.ToBase64String(key.SignData(release, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation));
    }

    /// <summary>True when <paramref name="signatureText"/> is a valid signature of <paramref name="release"/>
    /// under <paramref name="key"/>; otherwise false and the reason.</summary>
    public static bool Verify(ECDsa key, ReadOnlySpan<byte> release, string? signatureText, out string? error)
    {
        ArgumentNullException.ThrowIfNull(key);
        error = null;
        if (string.IsNullOrEmpty(signatureText) || signatureText.Length > MaxFileBytes)
        {
            error = "the release signature file is empty or too long";
            return false;
        }
        Span<byte> signature = stackalloc byte[MaxFileBytes];
        if (!Convert.TryFromBase64String(signatureText.Trim(), signature, out int length) || length != SignatureSize)
        {
            error = "the release signature is not base64 of " + SignatureSize + " bytes";
            return false;
        }
        if (!key.VerifyData(release, signature[..length], HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation))
        {
            error = "the release signature does not match the release file (another key, or a changed file)";
            return false;
        }
        return true;
    }

    /// <summary>Reads a P-256 public key (or a private key, whose public half is used) from PEM text; null and
    /// the reason when it is no such key.</summary>
    public static ECDsa? LoadPublicKey(string? pem, out string? error)
    {
        error = null;
        if (string.IsNullOrWhiteSpace(pem))
        {
            error = "no update signing key (" + PublicKeyFileName + " is missing from the package)";
            return null;
        }
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(pem);
            if (!IsP256(key))
            {
                error = "the update signing key is not a P-256 key";
                key.Dispose();
                return null;
            }
            return key;
        }
        catch (Exception ex) when (ex is ArgumentException or CryptographicException)
        {
            error = "the update signing key cannot be read: " + ex.Message;
            key.Dispose();
            return null;
        }
    }

    public static string PublicKeyPem(ECDsa key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return key.ExportSubjectPublicKeyInfoPem() + "\n";
    }

    public static bool IsP256(ECDsa key)
    {
        ArgumentNullException.ThrowIfNull(key);
        var curve = key.ExportParameters(false).Curve;
        return curve.Oid.Value == P256Oid || curve.Oid.FriendlyName is "nistP256" or "ECDSA_P256" or "prime256v1";
    }
}
