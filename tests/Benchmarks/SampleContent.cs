namespace Tavremond.Benchmarks;

/// <summary>The sample game's content folder of the checkout the benchmarks were built from.</summary>
internal static class SampleContent
{
    private static readonly Lazy<string> s_folder = new(Find);

    public static string Folder => s_folder.Value;

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Tavremond.sln")))
                return Path.Combine(dir.FullName, "content");
        }
        throw new DirectoryNotFoundException("The sample content folder was not found above " + AppContext.BaseDirectory);
    }
}
