using System.Globalization;
using System.Text;
using CsCheck;

namespace Tavremond.Shell.Tests;

/// <summary>The two texts the update server hands the updater before any bundle: the size list and the
/// update-check reply. Whatever arrives, both parsers answer (a map, or null) and never throw.</summary>
public sealed class UpdateReplyPropertyTests
{
    private const int Seconds = 2;

    private static readonly Gen<string> BundleName =
        Gen.Char["abcdefghijklmnopqrstuvwxyz0123456789_/."].Array[1, 24].Select(c => new string(c));

    private static readonly Gen<string> LineEnd = Gen.OneOf<string>("\n", "\r\n");

    [Fact]
    public void Any_size_list_text_parses_without_failing()
    {
        var junk = Gen.Frequency(
            (3, Gen.Char["ab,01-+ \t\r\n"].Array[0, 64].Select(c => new string(c))),
            (1, Gen.String));
        junk.Sample(text =>
        {
            Logger.ResetReporting();
            var sizes = AssetbundleUpdater.ParseSizeList(text);
            Assert.All(sizes.Keys, name => Assert.DoesNotContain('\n', name));
        }, time: Seconds, threads: 1);
    }

    [Fact]
    public void A_written_size_list_reads_back_whatever_its_line_ends_and_without_errors()
    {
        var entries = Gen.Select(BundleName, Gen.Int[0, int.MaxValue]).Array[1, 40]
            .Select(list => list.DistinctBy(e => e.Item1).ToArray());
        Gen.Select(entries, LineEnd, Gen.Bool).Sample((list, end, trailing) =>
        {
            Logger.ResetReporting();
            var text = string.Join(end, list.Select(e => e.Item1 + "," + e.Item2.ToString(CultureInfo.InvariantCulture)))
                + (trailing ? end : "");
            var sizes = AssetbundleUpdater.ParseSizeList(text);
            Assert.Equal(list.ToDictionary(e => e.Item1, e => e.Item2), sizes);
            Assert.Empty(Logger.PendingErrors());
        }, time: Seconds, threads: 1);
    }

    private static readonly Gen<string> JsonScalar = Gen.OneOf(
        Gen.OneOf<string>("null", "true", "false", "0", "-0", "1e400", "-1e400", "1.5", "123456789012345678901234567890",
            "\"0\"", "\"\"", "\"\\ud800\"", "\"1.0.1\"", "\"http://127.0.0.1:8020/AssetBundles/\""),
        Gen.Long.Select(v => v.ToString(CultureInfo.InvariantCulture)),
        Gen.Double.Select(v => double.IsFinite(v) ? v.ToString("R", CultureInfo.InvariantCulture) : "1"),
        Gen.String.Select(s => System.Text.Json.JsonSerializer.Serialize(s)));

    private static readonly Gen<string> Key = Gen.OneOf(
        Gen.OneOf<string>("online_state", "app_version", "res_version", "res", "close_title", "close_content"),
        Gen.String);

    private static Gen<string> JsonValue(int depth) => depth == 0
        ? JsonScalar
        : Gen.Frequency(
            (4, JsonScalar),
            (1, JsonValue(depth - 1).Array[0, 4].Select(items => "[" + string.Join(",", items) + "]")),
            (1, Gen.Select(Key, JsonValue(depth - 1)).Array[0, 4]
                .Select(fields => "{" + string.Join(",", fields.Select(f => System.Text.Json.JsonSerializer.Serialize(f.Item1) + ":" + f.Item2)) + "}")));

    [Fact]
    public void Any_reply_body_gives_a_reply_or_nothing_and_never_fails()
    {
        var objects = Gen.Select(Key, JsonValue(3)).Array[0, 8]
            .Select(fields => "{" + string.Join(",", fields.Select(f => System.Text.Json.JsonSerializer.Serialize(f.Item1) + ":" + f.Item2)) + "}");
        var bodies = Gen.Frequency(
            (4, objects.Select(Encoding.UTF8.GetBytes)),
            (1, objects.Select(Encoding.UTF8.GetBytes).SelectMany(bytes => Gen.Int[0, Math.Max(0, bytes.Length - 1)].Select(cut => bytes[..cut]))),
            (1, Gen.Byte.Array[0, 256]));
        bodies.Sample(body =>
        {
            var reply = UpdateCheckReply.Parse(body);
            if (reply is null)
                return;
            foreach (var text in new[] { reply.OnlineState, reply.AppVersion, reply.ResVersion, reply.Res, reply.CloseTitle, reply.CloseContent })
                Assert.True(text is null || text.Length > 0);
        }, time: Seconds, threads: 1);
    }
}
