/*
 * Checks the updater's decisions that need no server: parsing the size list and the reply,
 * formatting sizes, the prompt limit, name rules, and loading the release key and verifying with
 * it. The tests call static methods of AssetbundleUpdater, UpdateStaging, UpdateCheckReply and
 * ReleaseSignature directly and compare the result with literal values. The only state they share
 * is the Logger, which is reset around each test because the size list test counts its pending
 * errors.
 */
using Tavremond.PackageLayout;
using System.Security.Cryptography;
using System.Text;

namespace Tavremond.Shell.Tests.update;

/// <summary>The updater's plain rules: the size list, the prompt threshold, sizes for the player, names from
/// the server, the update-check reply and the manifest signature.</summary>
public sealed class UpdaterRulesTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the log starts empty every time and
    /// errors left by another test cannot upset the counts.
    /// </summary>
    public UpdaterRulesTests() => Logger.ResetReporting();

    public void Dispose() => Logger.ResetReporting();

    /// <summary>
    /// Line ends at the close of the text are no error, but an empty line between entries is.
    /// Fields are trimmed and a third one is ignored. A line without a comma gives no entry, while
    /// an unreadable size keeps the name with size 0; 99999999999 is beyond the int range and
    /// counts as unreadable.
    /// </summary>
    [Theory]
    [InlineData("a.assetbundle,10\nb.assetbundle,20\n", "a.assetbundle=10 b.assetbundle=20", "")]
    [InlineData("a.assetbundle,10\r\nb.assetbundle,20\r\n\r\n", "a.assetbundle=10 b.assetbundle=20", "")]
    [InlineData("a.assetbundle, -7 ,third\n", "a.assetbundle=-7", "")]
    [InlineData("a.assetbundle,10\n\nb.assetbundle,2", "a.assetbundle=10 b.assetbundle=2", "line empty!")]
    [InlineData("nocomma\nc.assetbundle,x", "c.assetbundle=0", "line split err : nocomma|size TryParse err : c.assetbundle,x")]
    [InlineData("d.assetbundle,99999999999", "d.assetbundle=0", "size TryParse err : d.assetbundle,99999999999")]
    public void Size_list_lines_are_read_and_bad_ones_logged(string text, string expected, string errors)
    {
        var sizes = AssetbundleUpdater.ParseSizeList(text);
        Assert.Equal(expected, string.Join(' ', sizes.Select(kv => $"{kv.Key}={kv.Value}")));
        var logged = Logger.PendingErrors();
        var wanted = errors.Length == 0 ? [] : errors.Split('|');
        // The count is compared first, so an extra error fails the test and the loop cannot run
        // past the logged ones.
        Assert.Equal(wanted.Length, logged.Length);
        for (int i = 0; i < wanted.Length; i++)
            Assert.EndsWith("\n " + wanted[i] + " ", logged[i]);
    }

    /// <summary>
    /// Below 1024 the number is shown as it is; from 1024 it is divided by 1024 and rounded to one
    /// decimal. 1587 / 1024 = 1.5498 gives 1.5M and 1588 / 1024 = 1.5508 gives 1.6M. Megabytes are
    /// the largest unit, hence 5120.0M.
    /// </summary>
    [Theory]
    [InlineData(0, "0K")]
    [InlineData(1000, "1000K")]
    [InlineData(1023, "1023K")]
    [InlineData(1024, "1.0M")]
    [InlineData(1536, "1.5M")]
    [InlineData(1587, "1.5M")]
    [InlineData(1588, "1.6M")]
    [InlineData(5242880, "5120.0M")]
    public void Sizes_read_as_kilobytes_or_megabytes(int kb, string text) => Assert.Equal(text, AssetbundleUpdater.KBSizeToString(kb));

    /// <summary>
    /// The limit is inclusive: 5242880 KB, or 5120 MB, shows the prompt and one less does not.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(5242879, false)]
    [InlineData(5242880, true)]
    [InlineData(int.MaxValue, true)]
    public void The_data_cost_prompt_starts_at_the_limit(int size, bool shown) => Assert.Equal(shown, AssetbundleUpdater.ShowUpdatePrompt(size));

    /// <summary>
    /// Accepted names are relative paths with forward slashes and no empty or dot segments. Names
    /// inside the folder are refused too when they belong to the updater itself: the staging
    /// folder, the manifest and the version file.
    /// </summary>
    [Theory]
    [InlineData("a.assetbundle", true)]
    [InlineData("ui/prefabs/view/uilaunch_prefab.assetbundle", true)]
    [InlineData("../evil.assetbundle", false)]
    [InlineData("ui/../../evil.assetbundle", false)]
    [InlineData("./a.assetbundle", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("C:/Windows/x.assetbundle", false)]
    [InlineData("ui\\x.assetbundle", false)]
    [InlineData("ui//x.assetbundle", false)]
    [InlineData("ui/", false)]
    [InlineData(".staging/a.assetbundle", false)]
    [InlineData("AssetBundles", false)]
    [InlineData("res_version.bytes", false)]
    [InlineData("a\0b", false)]
    [InlineData("", false)]
    public void Bundle_names_must_stay_inside_the_bundle_folder(string name, bool safe) => Assert.Equal(safe, UpdateStaging.IsSafeBundleName(name));

    /// <summary>
    /// Numbers and booleans are taken by their text, so 0 becomes "0" and false becomes "False". A
    /// field that is missing, null or empty reads as null, which leaves callers a single case for
    /// no value.
    /// </summary>
    [Theory]
    [InlineData("""{"online_state":"0","app_version":"1.0.0","res_version":"1.0.1","res":"http://h/AssetBundles/"}""", "0", "1.0.0", "1.0.1", "http://h/AssetBundles/")]
    [InlineData("""{"online_state":0}""", "0", null, null, null)]
    [InlineData("""{"online_state":false,"app_version":null,"res_version":""}""", "False", null, null, null)]
    [InlineData("""{"online_state":1.5,"app_version":2}""", "1.5", "2", null, null)]
    [InlineData("""{"other":1}""", null, null, null, null)]
    public void Reply_fields_count_by_their_text_form(string json, string? online, string? app, string? res, string? address)
    {
        var reply = UpdateCheckReply.Parse(Encoding.UTF8.GetBytes(json))!;
        Assert.Equal((online, app, res, address), (reply.OnlineState, reply.AppVersion, reply.ResVersion, reply.Res));
    }

    [Theory]
    [InlineData("[1,2]")]
    [InlineData("not json")]
    [InlineData("")]
    [InlineData("\"text\"")]
    [InlineData("{\"online_state\":1,\"res_version\":\"\\ud800\"}")]
    public void Replies_that_are_no_object_are_ignored(string body) => Assert.Null(UpdateCheckReply.Parse(Encoding.UTF8.GetBytes(body)));

    [Fact]
    public void Replies_too_large_or_too_deep_are_not_parsed()
    {
        // Valid JSON with a usable online state; the padding alone reaches the limit, and the text
        // around it goes beyond, so size is the only ground for refusal.
        var large = "{\"online_state\":\"1\",\"pad\":\"" + new string('x', UpdateCheckReply.MaxReplyBytes) + "\"}";
        Assert.Null(UpdateCheckReply.Parse(Encoding.UTF8.GetBytes(large)));
        // 64 arrays inside the outer object make 65 levels, well formed and short, so only the
        // depth can refuse it.
        var deep = "{\"online_state\":\"1\",\"d\":" + new string('[', 64) + new string(']', 64) + "}";
        Assert.Null(UpdateCheckReply.Parse(Encoding.UTF8.GetBytes(deep)));
    }

    [Fact]
    public void Only_the_signature_of_the_exact_manifest_bytes_under_the_packaged_key_verifies()
    {
        using var signer = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var manifest = Encoding.UTF8.GetBytes("manifest bytes");
        // The fixed-field form is r and s side by side, 32 bytes each for P-256. The line break at
        // the end must not matter, as text files often have one.
        var good = Convert.ToBase64String(signer.SignData(manifest, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation)) + "\n";
        var foreign = Convert.ToBase64String(other.SignData(manifest, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation));
        // The same key and bytes in the DER form, which is longer than 64 bytes here and so is
        // refused by its length before any comparison.
        var der = Convert.ToBase64String(signer.SignData(manifest, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence));
        using var key = ReleaseSignature.LoadPublicKey(signer.ExportSubjectPublicKeyInfoPem(), out var keyError)!;
        Assert.Null(keyError);

        Assert.True(ReleaseSignature.Verify(key, manifest, good, out _));
        var changed = manifest.ToArray();
        // Flips one bit in a copy; the original array must stay intact for the checks below.
        changed[0] ^= 1;
        Assert.False(ReleaseSignature.Verify(key, changed, good, out var error));
        Assert.Contains("does not match", error);
        Assert.False(ReleaseSignature.Verify(key, manifest, foreign, out _));
        Assert.False(ReleaseSignature.Verify(key, manifest, der, out error));
        Assert.Contains("64 bytes", error);
        // Text that is not Base64 has to give false, not an exception.
        Assert.False(ReleaseSignature.Verify(key, manifest, "%%%", out _));
        Assert.False(ReleaseSignature.Verify(key, manifest, "", out _));
    }

    [Fact]
    public void Keys_other_than_a_p256_public_key_are_refused()
    {
        // A sound key on the wrong curve: it loads as a key, but the error must say that P-256 is
        // needed.
        using var p384 = ECDsa.Create(ECCurve.NamedCurves.nistP384);
        Assert.Null(ReleaseSignature.LoadPublicKey(p384.ExportSubjectPublicKeyInfoPem(), out var error));
        Assert.Contains("P-256", error);
        Assert.Null(ReleaseSignature.LoadPublicKey("-----BEGIN PUBLIC KEY-----\nAAAA\n-----END PUBLIC KEY-----", out error));
        Assert.NotNull(error);
        // Null is the case of no packaged key, and the error names the file that should hold it.
        Assert.Null(ReleaseSignature.LoadPublicKey(null, out error));
        Assert.Contains(ReleaseSignature.PublicKeyFileName, error);
    }

    /// <summary>
    /// Each refused character becomes one underscore: "/../../" has seven characters and gives
    /// seven. The dots between the version's digits stay, but those of ".." do not, so the text
    /// cannot form a path.
    /// </summary>
    [Theory]
    [InlineData("1.0.2", "1.0.2")]
    [InlineData("1.0.2.x/../../evil", "1.0.2.x_______evil")]
    [InlineData("a b", "a_b")]
    public void Server_versions_in_package_file_names_keep_only_plain_characters(string text, string part) =>
        Assert.Equal(part, AssetbundleUpdater.FileNamePart(text));
}
