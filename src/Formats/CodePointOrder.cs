namespace Tavremond.Formats;

/// <summary>
/// Orders strings by Unicode code point, which is the byte order of their UTF-8 forms. Archives and manifests are
/// sorted this way so that a reader in any language can check the order on the raw bytes.
/// </summary>
internal sealed class CodePointOrder : IComparer<string>
{
    public static CodePointOrder Instance { get; } = new();

    public static int Compare(ReadOnlySpan<char> x, ReadOnlySpan<char> y)
    {
        int common = x.CommonPrefixLength(y);
        if (common == x.Length || common == y.Length)
        {
            return x.Length.CompareTo(y.Length);
        }

        return Rank(x[common]) - Rank(y[common]);
    }

    int IComparer<string>.Compare(string? x, string? y) =>
        x is null || y is null ? string.CompareOrdinal(x, y) : Compare(x.AsSpan(), y.AsSpan());

    // UTF-16 puts surrogates (characters above U+FFFF) below U+E000..U+FFFF; code point order puts them above.
    private static int Rank(char c) => c < 0xD800 ? c : c >= 0xE000 ? c - 0x800 : c + 0x2000;
}
