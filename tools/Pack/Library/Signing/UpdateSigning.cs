using System.Security.Cryptography;
using System.Text;
using Tavremond.PackageLayout;

namespace Tavremond.Pack.Signing;

/// <summary>
/// The release's signature (<see cref="ReleaseSignature"/>): the server folder's release file
/// "AssetBundles.release" is signed with ECDSA P-256 over SHA-256 and "AssetBundles.release.sig" beside it holds
/// the signature as one line of base64. The package carries the public key as "update_signing_key.pem", so a
/// client checks a downloaded release, and through its digests every file of it, before any of it is used.
/// </summary>
public static class UpdateSigning
{
    public const string SignatureFileName = SignedRelease.SignatureFileName;
    public const string PublicKeyFileName = ReleaseSignature.PublicKeyFileName;
    public const string DefaultKeyFileName = "dev-update-signing-key.pem";

    /// <summary>The development key used when no key is named: &lt;user data folder&gt;/Tavremond/dev-update-signing-key.pem.</summary>
    public static string DefaultKeyFile => Path.Combine(UserDataFolder.Tavremond, DefaultKeyFileName);

    /// <summary>Signs the release file's exact bytes; the result is the signature file's text (no line end).</summary>
    public static string Sign(ECDsa key, ReadOnlySpan<byte> release) => ReleaseSignature.Sign(key, release);

    /// <summary>Whether the signature file's text is a valid signature of the bytes under the public key (PEM).</summary>
    public static bool Verify(string publicKeyPem, ReadOnlySpan<byte> release, string signatureText)
    {
        using var key = ReleaseSignature.LoadPublicKey(publicKeyPem, out _);
        return key is not null && ReleaseSignature.Verify(key, release, signatureText, out _);
    }

    public static string PublicKeyPem(ECDsa key) => ReleaseSignature.PublicKeyPem(key);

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

    private static bool IsP256(ECDsa key) => key.ExportParameters(includePrivateParameters: false).Curve.IsNamed && ReleaseSignature.IsP256(key);
}
