namespace Tavremond.Pack;

/// <summary>Bad content or bad options: the run stops, writes nothing, and says what is wrong and where.</summary>
public sealed class PackException : Exception
{
    public PackException(string message)
        : this([message])
    {
    }

    public PackException(IReadOnlyList<string> problems)
        : base(string.Join(Environment.NewLine, problems))
    {
        Problems = problems;
    }

    /// <summary>Each problem found, one message each, every one naming the file, rule or bundle at fault.</summary>
    public IReadOnlyList<string> Problems { get; }
}
