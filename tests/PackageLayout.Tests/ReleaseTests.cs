using System.Security.Cryptography;
using System.Text;

namespace Tavremond.PackageLayout.Tests;

public sealed class ReleaseTests
{
    private static SignedRelease Sample(DateTimeOffset? expires = null) => new()
    {
        ResVersion = "1.0.1",
        AppVersion = "1.0.0",
        Expires = expires,
        Manifest = ReleaseFile.Of("manifest"u8),
        SizeList = ReleaseFile.Of("a.assetbundle,1"u8),
        Bundles = new Dictionary<string, ReleaseFile>(StringComparer.Ordinal)
        {
            ["b.assetbundle"] = ReleaseFile.Of("bb"u8),
            ["a.assetbundle"] = ReleaseFile.Of("a"u8),
        },
    };

    [Fact]
    public void A_release_reads_back_as_written_and_the_same_release_gives_the_same_bytes()
    {
        var expires = new DateTimeOffset(2030, 1, 2, 3, 4, 5, TimeSpan.Zero);
        var bytes = Sample(expires).ToBytes();
        var read = SignedRelease.TryParse(bytes, out var error);

        Assert.True(read is not null, error);
        Assert.Equal(("1.0.1", "1.0.0", expires), (read.ResVersion, read.AppVersion, read.Expires));
        Assert.Equal(Sample().Manifest, read.Manifest);
        Assert.Equal(Sample().SizeList, read.SizeList);
        Assert.Equal(Sample().Bundles.OrderBy(b => b.Key), read.Bundles.OrderBy(b => b.Key));
        Assert.Equal(bytes, read.ToBytes());
        Assert.True(read.Manifest.Matches("manifest"u8) && !read.Manifest.Matches("manifesT"u8) && !read.Manifest.Matches("manifest "u8));
    }

    [Theory]
    [InlineData("", "1 to")]
    [InlineData("[1]", "not a JSON object")]
    [InlineData("{\"format\":2}", "format is not 1")]
    [InlineData("{\"format\":1,\"bundles\":[]}", "'res_version'")]
    [InlineData("{\"format\":1,\"res_version\":\"1.0.1\",\"app_version\":\"1.0.0\",\"bundles\":[]}", "no 'manifest' entry")]
    [InlineData("{\"format\":1,\"bundles\":[{\"name\":\"a\",\"length\":1,\"sha256\":\"AB\"}]}", "64 lower-case hex digits")]
    [InlineData("{\"format\":1,\"bundles\":[{\"name\":\"a\",\"length\":-1,\"sha256\":\"\"}]}", "no length")]
    [InlineData("{\"format\":1,\"bundles\":[{\"name\":\"a\",\"length\":1,\"sha256\":\"0000000000000000000000000000000000000000000000000000000000000000\"},{\"name\":\"a\",\"length\":1,\"sha256\":\"0000000000000000000000000000000000000000000000000000000000000000\"}]}", "twice")]
    [InlineData("{\"format\":1,", "not valid JSON")]
    public void A_file_that_is_no_release_is_refused_with_its_reason(string text, string reason)
    {
        Assert.Null(SignedRelease.TryParse(Encoding.UTF8.GetBytes(text), out var error));
        Assert.Contains(reason, error);
    }

    [Fact]
    public void A_release_file_past_its_cap_is_refused_unread() =>
        Assert.Null(SignedRelease.TryParse(new byte[SignedRelease.MaxFileBytes + 1], out _));

    [Fact]
    public void Only_the_signature_of_the_exact_release_bytes_under_the_key_verifies()
    {
        using var signer = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var release = Sample().ToBytes();
        var good = ReleaseSignature.Sign(signer, release) + "\n";
        using var key = ReleaseSignature.LoadPublicKey(signer.ExportSubjectPublicKeyInfoPem(), out var keyError)!;
        Assert.Null(keyError);

        Assert.True(ReleaseSignature.Verify(key, release, good, out _));
        var changed = release.ToArray();
        changed[^2] ^= 1;
        Assert.False(ReleaseSignature.Verify(key, changed, good, out var error));
        Assert.Contains("does not match", error);
        Assert.False(ReleaseSignature.Verify(key, release, ReleaseSignature.Sign(other, release), out _));
        var der = Convert.ToBase64String(signer.SignData(release, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence));
        Assert.False(ReleaseSignature.Verify(key, release, der, out error));
        Assert.Contains("64 bytes", error);
        Assert.False(ReleaseSignature.Verify(key, release, new string('A', ReleaseSignature.MaxFileBytes + 1), out _));
    }

    [Fact]
    public void An_expired_release_is_one_whose_time_has_come() =>
        Assert.Equal((false, true, false), (Sample(DateTimeOffset.UnixEpoch.AddDays(1)).IsExpired(DateTimeOffset.UnixEpoch),
            Sample(DateTimeOffset.UnixEpoch).IsExpired(DateTimeOffset.UnixEpoch), Sample().IsExpired(DateTimeOffset.MaxValue)));

    [Theory]
    [InlineData("require_https=1\n", true)]
    [InlineData("require_https=true", true)]
    [InlineData("require_https=0\nfuture=1", false)]
    [InlineData("", false)]
    public void The_update_policy_reads_its_https_rule(string text, bool required) =>
        Assert.Equal(required, UpdatePolicy.Parse(text).RequireHttps);
}

public sealed class BundleNameRulesTests
{
    [Theory]
    [InlineData("ui/view.assetbundle", null)]
    [InlineData("界面/主菜单.assetbundle", null)]
    [InlineData("", "empty name")]
    [InlineData("/abs.assetbundle", "not '/'")]
    [InlineData("dir/", "not '/'")]
    [InlineData("a\\b.assetbundle", "'\\' and ':'")]
    [InlineData("c:x.assetbundle", "'\\' and ':'")]
    [InlineData("%2e%2e/x.assetbundle", "'%'")]
    [InlineData("a/../b.assetbundle", "'..'")]
    [InlineData("a//b.assetbundle", "empty")]
    [InlineData("bell\u0007.assetbundle", "U+0007")]
    [InlineData("rtl\u202Egpj.assetbundle", "U+202E")]
    [InlineData("zero\u200Bwidth.assetbundle", "U+200B")]
    public void A_name_on_its_own_keeps_to_what_every_file_system_holds(string name, string? problem)
    {
        var found = BundleNameRules.Problem(name);
        if (problem is null)
            Assert.Null(found);
        else
            Assert.Contains(problem, found);
    }

    [Fact]
    public void A_component_may_have_255_bytes_in_utf8_and_no_more()
    {
        Assert.Contains("lone surrogate", BundleNameRules.Problem("lone" + (char)0xD800 + ".assetbundle"));
        Assert.Null(BundleNameRules.Problem("ui/" + new string('a', 255)));
        Assert.Contains("256 bytes", BundleNameRules.Problem("ui/" + new string('a', 256)));
        // 86 three-byte characters are 258 bytes though only 86 characters.
        Assert.Contains("258 bytes", BundleNameRules.Problem(new string('界', 86)));
    }

    [Theory]
    [InlineData(new[] { "ui.assetbundle", "UI.assetbundle" }, "differ only in case")]
    [InlineData(new[] { "straße.assetbundle", "STRASSE.assetbundle" }, null)]
    [InlineData(new[] { "\u212Aey.assetbundle", "key.assetbundle" }, "differ only in case")]
    [InlineData(new[] { "caf\u00E9.assetbundle", "cafe\u0301.assetbundle" }, "differ only in case")]
    [InlineData(new[] { "ui", "ui/view.assetbundle" }, "is also the folder of bundle 'ui/view.assetbundle'")]
    [InlineData(new[] { "UI", "ui/a/b.assetbundle" }, "is also the folder")]
    [InlineData(new[] { "a.assetbundle", "a.assetbundle" }, "listed twice")]
    [InlineData(new[] { "ui/a.assetbundle", "ui/b.assetbundle", "uib.assetbundle" }, null)]
    public void Names_that_would_land_on_one_path_are_refused_together(string[] names, string? problem)
    {
        var problems = BundleNameRules.Problems(names);
        if (problem is null)
            Assert.Empty(problems);
        else
            Assert.Contains(problems, p => p.Contains(problem, StringComparison.Ordinal));
    }

    [Fact]
    public void Outside_text_quoted_in_a_message_is_cut_and_says_how_long_it_was()
    {
        Assert.Equal("short", QuotedText.Cut("short"));
        var cut = QuotedText.Cut(new string('x', 10_000));
        Assert.Equal(new string('x', QuotedText.DefaultLimit) + "… (10000 characters)", cut);
        // A surrogate pair is never split.
        Assert.Equal("a… (3 characters)", QuotedText.Cut("a😀", 2));
    }
}
