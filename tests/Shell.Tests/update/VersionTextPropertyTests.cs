/*
 * Checks BuildUtils.CheckIsNewVersion, which tells whether its second version is newer than its
 * first, with random input from CsCheck. Junk tests that it copes with any text, Version that it
 * orders real versions correctly.
 */
using CsCheck;

namespace Tavremond.Shell.Tests;

public sealed class VersionTextPropertyTests
{
    private const int Seconds = 2;

    /// <summary>
    /// Three in four texts use only characters close to a version, which reach deeper into the
    /// parsing than arbitrary strings.
    /// </summary>
    private static readonly Gen<string> Junk = Gen.Frequency(
        (3, Gen.Char["0123456789.-+ \t\n\r"].Array[0, 24].Select(c => new string(c))),
        (1, Gen.String));

    private static readonly Gen<string> Padding = Gen.Int[0, 4].Select(i => new[] { "", " ", "\t", "\r\n", "\n " }[i]);

    /// <summary>
    /// Small ranges make equal parts frequent, so later parts often decide. With 1, 2, 3, a blank
    /// and the suffix the text is "1.2 . 3.7.x ".
    /// </summary>
    private static readonly Gen<(int Major, int Minor, int Patch, string Text)> Version =
        Gen.Select(Gen.Int[-5, 40], Gen.Int[-5, 40], Gen.Frequency((3, Gen.Int[0, 40]), (1, Gen.Int)), Padding, Gen.Bool)
            .Select(v => (v.Item1, v.Item2, v.Item3, $"{v.Item1}.{v.Item2}{v.Item4}.{v.Item4}{v.Item3}{(v.Item5 ? ".7.x" : "")}{v.Item4}"));

    [Fact]
    public void Any_texts_compare_without_failing_and_never_both_ways()
    {
        // One thread, because each sample resets the static logger.
        Gen.Select(Junk, Junk).Sample((a, b) =>
        {
            Logger.ResetReporting();
            var forward = BuildUtils.CheckIsNewVersion(a, b);
            var backward = BuildUtils.CheckIsNewVersion(b, a);
            Assert.False(forward && backward);
            Assert.False(BuildUtils.CheckIsNewVersion(a, a));
        }, time: Seconds, threads: 1);
    }

    [Fact]
    public void Well_formed_versions_compare_by_their_three_numbers()
    {
        Gen.Select(Version, Version).Sample((source, target) =>
        {
            // Tuples compare from left to right, so 2.0.0 is newer than 1.9.9; padding and suffix
            // must not count.
            var expected = (target.Major, target.Minor, target.Patch).CompareTo((source.Major, source.Minor, source.Patch)) > 0;
            Assert.Equal(expected, BuildUtils.CheckIsNewVersion(source.Text, target.Text));
        }, time: Seconds);
    }
}
