using Tavremond.PackageLayout;
using System.Security.Cryptography;
using Tavremond.Pack.Cli;
using Tavremond.Pack.Signing;

namespace Tavremond.Pack.Tests;

public sealed class SigningTests : IDisposable
{
    private readonly ContentTree _tree = SampleContent.Create();

    public void Dispose() => _tree.Dispose();

    // What is signed: the release file, which names every other file of the server folder by length and digest.
    private byte[] Manifest => File.ReadAllBytes(Path.Combine(_tree.Server, SignedRelease.FileName));

    private string Signature => File.ReadAllText(Path.Combine(_tree.Server, UpdateSigning.SignatureFileName));

    private string PublicKey => File.ReadAllText(Path.Combine(_tree.Bundles, UpdateSigning.PublicKeyFileName));

    // Checked with the platform's own ECDSA, as a client would, not through the tool's helper.
    private static bool ClientAccepts(string publicKeyPem, byte[] manifest, string signatureText)
    {
        using var key = ECDsa.Create();
        key.ImportFromPem(publicKeyPem);
        return key.VerifyData(manifest, Convert.FromBase64String(signatureText.Trim()), HashAlgorithmName.SHA256,
            DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
    }

    [Fact]
    public void The_server_manifest_is_signed_and_the_package_carries_the_public_key()
    {
        _tree.Pack();

        var signature = Signature;
        Assert.Matches("^[A-Za-z0-9+/]+=*\n$", signature);
        Assert.Equal(64, Convert.FromBase64String(signature).Length);
        Assert.StartsWith("-----BEGIN PUBLIC KEY-----", PublicKey);
        Assert.True(ClientAccepts(PublicKey, Manifest, signature));
        Assert.False(File.Exists(Path.Combine(_tree.Bundles, UpdateSigning.SignatureFileName)));
        Assert.False(File.Exists(Path.Combine(_tree.Server, UpdateSigning.PublicKeyFileName)));

        // The release binds the versions and every byte a client downloads.
        var release = SignedRelease.TryParse(Manifest, out var error);
        Assert.True(release is not null, error);
        Assert.Equal((File.ReadAllText(Path.Combine(_tree.Server, "res_version.bytes")), File.ReadAllText(Path.Combine(_tree.Server, "app_version.bytes"))),
            (release.ResVersion, release.AppVersion));
        Assert.Null(release.Expires);
        Assert.Equal(ReleaseFile.OfFile(Path.Combine(_tree.Server, "AssetBundles")), release.Manifest);
        Assert.Equal(ReleaseFile.OfFile(Path.Combine(_tree.Server, "assetbundls_size.bytes")), release.SizeList);
        var listed = Tavremond.Formats.BundleManifestData.FromBundle(Tavremond.Formats.BundleArchive.OpenFile(Path.Combine(_tree.Server, "AssetBundles"))).Bundles.Select(b => b.Name);
        Assert.Equal(listed.Order(StringComparer.Ordinal), release.Bundles.Keys.Order(StringComparer.Ordinal));
        Assert.All(release.Bundles, b => Assert.Equal(ReleaseFile.OfFile(Path.Combine(_tree.Server, b.Key)), b.Value));

        using var own = ECDsa.Create();
        own.ImportFromPem(File.ReadAllText(_tree.SigningKey));
        Assert.Equal(own.ExportSubjectPublicKeyInfo(), Convert.FromBase64String(string.Concat(PublicKey.Split('\n').Where(l => !l.StartsWith("-----", StringComparison.Ordinal)))));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(40)]
    [InlineData(-1)]
    public void A_flipped_manifest_byte_fails_the_check(int offset)
    {
        _tree.Pack();
        var manifest = Manifest;
        manifest[offset < 0 ? manifest.Length + offset : offset] ^= 0x01;

        Assert.False(ClientAccepts(PublicKey, manifest, Signature));
        Assert.False(UpdateSigning.Verify(PublicKey, manifest, Signature));
        Assert.True(UpdateSigning.Verify(PublicKey, Manifest, Signature));
    }

    [Fact]
    public void Another_key_does_not_verify_a_repack_keeps_or_renews_the_signature_and_a_key_change_is_warned_about()
    {
        _tree.Pack();
        var first = Signature;
        var otherKey = Path.Combine(_tree.Root, "other.pem");
        UpdateSigning.CreateKeyFile(otherKey);
        using (var other = ECDsa.Create())
        {
            other.ImportFromPem(File.ReadAllText(otherKey));
            Assert.False(ClientAccepts(UpdateSigning.PublicKeyPem(other), Manifest, first));
        }

        _tree.Pack();
        Assert.Equal(first, Signature);

        // Another key re-signs, and says that packages built before will refuse it; so does going back.
        var switched = _tree.Pack(o => o with { SigningKeyFile = otherKey });
        Assert.Contains(switched.Warnings, w => w.Contains("signed for another update key", StringComparison.Ordinal) && w.Contains(otherKey, StringComparison.Ordinal));
        Assert.NotEqual(first, Signature);
        Assert.Contains(_tree.Pack().Warnings, w => w.Contains("another update key", StringComparison.Ordinal) && w.Contains(_tree.SigningKey, StringComparison.Ordinal));
        Assert.DoesNotContain(_tree.Pack().Warnings, w => w.Contains("another update key", StringComparison.Ordinal));

        var before = Signature;
        _tree.Write("Lua/GameMain.lua", "GameMain = { changed = true }\n");
        _tree.Pack();
        Assert.NotEqual(before, Signature);
        Assert.True(ClientAccepts(PublicKey, Manifest, Signature));
    }

    [Fact]
    public void An_expiry_and_the_https_rule_are_written_into_the_release_and_the_package()
    {
        var when = new DateTimeOffset(2031, 5, 6, 7, 8, 9, TimeSpan.Zero);
        _tree.Pack(o => o with { Expires = when, RequireHttps = true });
        var release = SignedRelease.TryParse(Manifest, out _)!;
        Assert.Equal(when, release.Expires);
        Assert.True(release.IsExpired(when) && !release.IsExpired(when.AddSeconds(-1)));
        Assert.True(UpdatePolicy.Parse(File.ReadAllText(Path.Combine(_tree.Bundles, UpdatePolicy.FileName))).RequireHttps);

        _tree.Pack();
        Assert.Null(SignedRelease.TryParse(Manifest, out _)!.Expires);
        Assert.False(UpdatePolicy.Parse(File.ReadAllText(Path.Combine(_tree.Bundles, UpdatePolicy.FileName))).RequireHttps);
    }

    [Theory]
    [InlineData("2030-01-02T03:04:05Z", false)]
    [InlineData("30d", false)]
    [InlineData("12h", false)]
    [InlineData("soon", true)]
    [InlineData("0d", true)]
    public void The_expiry_option_takes_a_time_or_a_span_from_now(string text, bool refused)
    {
        string[] args = [_tree.Content, "--out", _tree.Package, "--server-out", _tree.Server, "--signing-key", _tree.SigningKey,
            "--app-version", "1.0.0", "--res-version", "1.0.0", "--channel", "NativeLocal", "--expires", text];
        var error = new StringWriter();
        int code = PackCommand.Run(args, new StringWriter(), error, errorIsTerminal: false);
        Assert.True(refused ? code != 0 : code == 0, error.ToString());
        if (refused)
        {
            Assert.Contains("--expires", error.ToString());
            return;
        }
        var expires = SignedRelease.TryParse(Manifest, out _)!.Expires!.Value;
        Assert.True(expires > DateTimeOffset.UtcNow.AddHours(11));
    }

    [Fact]
    public void Bundle_names_that_one_file_system_would_take_for_one_stop_the_run_before_anything_is_written()
    {
        // "é" as one code point and as "e" with a combining accent: two files here, one file where names are normalised.
        _tree.Write("UI/Prefabs/View/caf\u00E9.prefab", "{ \"name\": \"a\" }");
        _tree.Write("UI/Prefabs/View/cafe\u0301.prefab", "{ \"name\": \"b\" }");
        var e = Assert.Throws<PackException>(() => _tree.Pack());
        Assert.Contains(e.Problems, p => p.Contains("differ only in case", StringComparison.Ordinal));
        Assert.False(Directory.Exists(_tree.Package));
    }

    public static TheoryData<string, string> BadKeys => new()
    {
        { "missing", "the key file does not exist" },
        { "public", "not a PEM EC P-256 private key" },
        { "p384", "not on the P-256 curve" },
        { "rsa", "not a PEM EC P-256 private key" },
        { "text", "not a PEM EC P-256 private key" },
    };

    [Theory]
    [MemberData(nameof(BadKeys))]
    public void A_bad_signing_key_stops_the_run_before_anything_is_written(string kind, string message)
    {
        var path = Path.Combine(_tree.Root, kind + ".pem");
        switch (kind)
        {
            case "public":
                using (var key = ECDsa.Create(ECCurve.NamedCurves.nistP256))
                    File.WriteAllText(path, key.ExportSubjectPublicKeyInfoPem());
                break;
            case "p384":
                using (var key = ECDsa.Create(ECCurve.NamedCurves.nistP384))
                    File.WriteAllText(path, key.ExportPkcs8PrivateKeyPem());
                break;
            case "rsa":
                using (var key = RSA.Create(2048))
                    File.WriteAllText(path, key.ExportPkcs8PrivateKeyPem());
                break;
            case "text":
                File.WriteAllText(path, "not a key");
                break;
        }

        var e = Assert.Throws<PackException>(() => _tree.Pack(o => o with { SigningKeyFile = path }));
        Assert.Contains(message, e.Message);
        Assert.Contains(path, e.Message);
        Assert.False(Directory.Exists(_tree.Package));
        Assert.False(File.Exists(path) && kind == "missing");
    }
}

/// <summary>The development key is made in the user's data folder on first use; this class points that folder at a temporary one.</summary>
[Collection(nameof(EndToEndTests))]
public sealed class DevelopmentKeyTests : IDisposable
{
    private readonly ContentTree _tree = SampleContent.Create();
    private readonly string? _savedDataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");

    public DevelopmentKeyTests() => Environment.SetEnvironmentVariable("XDG_DATA_HOME", Path.Combine(_tree.Root, "data"));

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", _savedDataHome);
        _tree.Dispose();
    }

    [Fact]
    public void Without_a_key_the_development_key_is_made_once_owner_only_and_said_so()
    {
        var key = Path.Combine(_tree.Root, "data", "Tavremond", "dev-update-signing-key.pem");
        string[] args = [_tree.Content, "--out", _tree.Package, "--server-out", _tree.Server, "--app-version", "1.0.0", "--res-version", "1.0.0", "--channel", "NativeLocal"];
        var output = new StringWriter();
        var error = new StringWriter();
        Assert.True(PackCommand.Run(args, output, error, errorIsTerminal: false) == 0, error.ToString());
        Assert.Contains($"made a development update signing key: {key}", output.ToString());
        Assert.StartsWith("-----BEGIN PRIVATE KEY-----", File.ReadAllText(key));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(key));
        var made = File.ReadAllBytes(key);

        output = new StringWriter();
        Assert.Equal(0, PackCommand.Run(args, output, new StringWriter(), errorIsTerminal: false));
        Assert.DoesNotContain("made a development", output.ToString());
        Assert.Equal(made, File.ReadAllBytes(key));
        Assert.True(UpdateSigning.Verify(File.ReadAllText(Path.Combine(_tree.Bundles, UpdateSigning.PublicKeyFileName)),
            File.ReadAllBytes(Path.Combine(_tree.Server, SignedRelease.FileName)), File.ReadAllText(Path.Combine(_tree.Server, UpdateSigning.SignatureFileName))));
    }
}
