using System.Security.Cryptography;
using Tavremond.Engine;

/// <summary>
/// The check that a downloaded bundle manifest was published by the game team: "AssetBundles.sig" beside it on
/// the resource server holds, as one line of base64, an ECDSA P-256 SHA-256 signature (IEEE P1363 form, 64
/// bytes) over the manifest bundle's exact bytes. The public key ships in the package as
/// "update_signing_key.pem" (SubjectPublicKeyInfo PEM); <see cref="PublicKeyPem"/> overrides it.
/// </summary>
public static class ManifestSignature
{
    public const string SignatureFileName = "AssetBundles.sig";
    public const string PublicKeyFileName = "update_signing_key.pem";
    public const int SignatureSize = 64;

    /// <summary>Longest signature file read; a real one is 88 characters and a line break.</summary>
    public const int MaxSignatureFileLength = 1024;

    private const string P256Oid = "1.2.840.10045.3.1.7";

    /// <summary>A public key (PEM) that replaces the packaged one; null uses the package's.</summary>
    public static string? PublicKeyPem { get => WorldServices.Of<KeySlot>().Pem; set => WorldServices.Of<KeySlot>().Pem = value; }

    /// <summary>Reads a P-256 public key from PEM text; null and the reason when it is no such key.</summary>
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
            var curve = key.ExportParameters(false).Curve;
            if (curve.Oid.Value != P256Oid && curve.Oid.FriendlyName is not ("nistP256" or "ECDSA_P256"))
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

    /// <summary>True when <paramref name="signatureText"/> is a valid signature of <paramref name="manifestBytes"/>
    /// under <paramref name="key"/>; otherwise false and the reason.</summary>
    public static bool Verify(ECDsa key, ReadOnlySpan<byte> manifestBytes, string? signatureText, out string? error)
    {
        ArgumentNullException.ThrowIfNull(key);
        error = null;
        if (string.IsNullOrEmpty(signatureText) || signatureText.Length > MaxSignatureFileLength)
        {
            error = "the manifest signature file is empty or too long";
            return false;
        }
        Span<byte> signature = stackalloc byte[MaxSignatureFileLength];
        if (!Convert.TryFromBase64String(signatureText.Trim(), signature, out int length) || length != SignatureSize)
        {
            error = "the manifest signature is not base64 of " + SignatureSize + " bytes";
            return false;
        }
        if (!key.VerifyData(manifestBytes, signature[..length], HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation))
        {
            error = "the manifest signature does not match the manifest";
            return false;
        }
        return true;
    }

    private sealed class KeySlot
    {
        public string? Pem;
    }
}
