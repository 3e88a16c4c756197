using System.Security.Cryptography;
using System.Text;

namespace Tavremond.Pack.Signing;

/// <summary>
/// The update's signature. The server folder's manifest bundle "AssetBundles" is signed with ECDSA P-256 over
/// SHA-256; "AssetBundles.sig" beside it holds the 64-byte IEEE P1363 signature (r then s) as one line of
/// base64. The package carries the public key as "update_signing_key.pem" (SubjectPublicKeyInfo PEM), so a
/// client checks a downloaded manifest, and through its hashes every bundle, before any of it is used.
/// </summary>
public static class UpdateSigning
{
    public const string SignatureFileName = "AssetBundles.sig";
    public const string PublicKeyFileName = "update_signing_key.pem";
    public const string DefaultKeyFileName = "dev-update-signing-key.pem";

    private const string P256Oid = "1.2.840.10045.3.1.7";

    /// <summary>The development key used when no key is named: &lt;user data folder&gt;/Tavremond/dev-update-signing-key.pem.</summary>
    public static string DefaultKeyFile => Path.Combine(UserDataFolder.Tavremond, DefaultKeyFileName);

    /// <summary>Signs the manifest bundle's exact bytes; the result is the signature file's text (no line end).</summary>
    public static string Sign(ECDsa key, ReadOnlySpan<byte> manifestBundle) =>
        Convert.ToBase64String(key.SignData(manifestBundle, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation));

    /// <summary>Whether the signature file's text is a valid signature of the bytes under the public key (PEM).</summary>
    public static bool Verify(string publicKeyPem, ReadOnlySpan<byte> manifestBundle, string signatureText)
    {
        try
        {
            using var key = ECDsa.Create();
            key.ImportFromPem(publicKeyPem);
            if (!IsP256(key))
                return false;
            var signature = Convert.FromBase64String(signatureText.Trim());
            return signature.Length == 64
                && key.VerifyData(manifestBundle, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        }
        catch (Exception e) when (e is FormatException or ArgumentException or CryptographicException)
        {
            return false;
        }
    }

    public static string PublicKeyPem(ECDsa key) => key.ExportSubjectPublicKeyInfoPem() + "\n";

    /// <summary>A new P-256 key as PKCS#8 PEM, readable by its owner only.</summary>
    /// <exception cref="IOException">The file exists already.</exception>
    public static void CreateKeyFile(string path)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(folder);
        var temp = Path.Combine(folder, $".{Path.GetFileName(path)}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
        var file = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
            file.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            using (var stream = new FileStream(temp, file))
                stream.Write(Encoding.ASCII.GetBytes(key.ExportPkcs8PrivateKeyPem() + "\n"));
            // Not overwriting: two runs that both found no key keep the first one's.
            File.Move(temp, path, overwrite: false);
        }
        finally
        {
            File.Delete(temp);
        }
    }

    /// <summary>
    /// The signing key of a run. A named file must exist; the default development key is made on first use.
    /// </summary>
    /// <param name="created">True when this call made the default key.</param>
    /// <exception cref="PackException">The file is missing, unreadable, or not an EC P-256 private key.</exception>
    public static ECDsa Load(string? keyFile, out bool created)
    {
        created = false;
        var path = keyFile ?? DefaultKeyFile;
        if (keyFile is null && !File.Exists(path))
        {
            try
            {
                CreateKeyFile(path);
                created = true;
            }
            catch (IOException) when (File.Exists(path))
            {
                // Another run made it first.
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new PackException($"cannot make the development signing key '{path}': {e.Message}");
            }
        }

        string pem;
        try
        {
            pem = File.ReadAllText(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new PackException($"--signing-key '{path}': the key file does not exist");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PackException($"--signing-key '{path}': cannot read the key file: {e.Message}");
        }

        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(pem);
            if (!IsP256(key))
                throw new PackException($"--signing-key '{path}': the key is not on the P-256 curve");
            // A public key alone imports too, but cannot sign.
            _ = key.ExportParameters(includePrivateParameters: true);
            return key;
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            key.Dispose();
            throw new PackException($"--signing-key '{path}': not a PEM EC P-256 private key ({e.Message})");
        }
        catch
        {
            key.Dispose();
            throw;
        }
    }

    private static bool IsP256(ECDsa key)
    {
        var curve = key.ExportParameters(includePrivateParameters: false).Curve;
        return curve.IsNamed && (curve.Oid.Value == P256Oid || curve.Oid.FriendlyName is "nistP256" or "ECDSA_P256" or "prime256v1");
    }
}
