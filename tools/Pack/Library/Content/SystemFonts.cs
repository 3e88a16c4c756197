using Tavremond.Engine.Text;

namespace Tavremond.Pack.Content;

/// <summary>
/// A content file "Name.ttf.systemfont" lists font files of the build machine, one a line ("#" starts a
/// comment); the first that exists becomes the asset "Name.ttf" (the first face of a collection, copied out as a
/// stand-alone font). It must draw Chinese: a game's text has to draw on machines that have no font of their own.
/// </summary>
public static class SystemFonts
{
    public const string Extension = ".systemfont";

    public const string InstallAdvice = "install the Debian package fonts-wqy-microhei (sudo apt-get install fonts-wqy-microhei) or name a font file with Chinese glyphs there";

    private const int ChineseProbe = 0x4E2D; // 中

    /// <summary>The content list with every font declaration replaced by the font it names, extracted under <paramref name="workFolder"/>.</summary>
    public static IReadOnlyList<ContentFile> Resolve(IReadOnlyList<ContentFile> files, string workFolder, List<string> problems)
    {
        if (!files.Any(f => f.PackagePath.EndsWith(Extension, StringComparison.Ordinal)))
            return files;
        var result = new List<ContentFile>(files.Count);
        foreach (var file in files)
        {
            if (!file.PackagePath.EndsWith(Extension, StringComparison.Ordinal))
            {
                result.Add(file);
                continue;
            }
            var font = Extract(file, workFolder, problems);
            if (font is not null)
                result.Add(font);
        }
        result.Sort((a, b) => string.CompareOrdinal(a.PackagePath, b.PackagePath));
        return result;
    }

    private static ContentFile? Extract(ContentFile declaration, string workFolder, List<string> problems)
    {
        var assetPath = declaration.PackagePath[..^Extension.Length];
        if (!assetPath.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase))
        {
            problems.Add($"{declaration.PackagePath}: a font declaration must be named after a .ttf asset, such as GameFont.ttf{Extension}");
            return null;
        }
        string[] candidates;
        try
        {
            candidates = File.ReadAllLines(declaration.FullPath)
                .Select(l => l.Trim())
                .Where(l => l.Length > 0 && !l.StartsWith('#'))
                .ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problems.Add($"{declaration.PackagePath}: cannot read the file: {e.Message}");
            return null;
        }
        var source = candidates.FirstOrDefault(File.Exists);
        if (source is null)
        {
            problems.Add($"{declaration.PackagePath}: none of its fonts is on this machine ({string.Join(", ", candidates)}); {InstallAdvice}");
            return null;
        }
        try
        {
            var bytes = File.ReadAllBytes(source);
            var face = TrueTypeFile.IsCollection(bytes) ? TrueTypeFile.ExtractFace(bytes, 0) : bytes;
            var coverage = new ulong[0x110000 / 64];
            TrueTypeFile.ReadCoverage(face, coverage);
            if ((coverage[ChineseProbe / 64] & (1UL << (ChineseProbe % 64))) == 0)
            {
                problems.Add($"{declaration.PackagePath}: {source} has no Chinese glyphs; {InstallAdvice}");
                return null;
            }
            Directory.CreateDirectory(workFolder);
            var output = Path.Combine(workFolder, Path.GetFileName(assetPath));
            if (!File.Exists(output) || !File.ReadAllBytes(output).AsSpan().SequenceEqual(face))
                File.WriteAllBytes(output, face);
            return new ContentFile(assetPath, output, face.Length);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentOutOfRangeException)
        {
            problems.Add($"{declaration.PackagePath}: {source} cannot be read as a font: {e.Message}");
            return null;
        }
    }
}
