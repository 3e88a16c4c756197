namespace Tavremond.Benchmarks;

/// <summary>
/// Percentiles of per-round timings for the paired runs (--battle-split, --tcp-split), which alternate the code under
/// test with its baseline so that both see the same stretch of a noisy machine.
/// </summary>
internal static class RoundStatistics
{
    public static double Quartile(IReadOnlyList<double> values) => Sorted(values)[values.Count / 4];

    public static double Median(IReadOnlyList<double> values) => Sorted(values)[values.Count / 2];

    /// <summary>Each round's <paramref name="numerator"/> over its <paramref name="denominator"/>, rounds kept in order.</summary>
    public static List<double> Ratios(IReadOnlyList<double> numerator, IReadOnlyList<double> denominator)
    {
        var ratios = new List<double>(numerator.Count);
        for (var i = 0; i < numerator.Count; i++)
        {
            ratios.Add(numerator[i] / denominator[i]);
        }
        return ratios;
    }

    private static double[] Sorted(IReadOnlyList<double> values)
    {
        var sorted = values.ToArray();
        Array.Sort(sorted);
        return sorted;
    }
}
