using Tavremond.Engine.Diagnostics;

namespace Tavremond.Engine.Text;

/// <summary>
/// Finds the fonts of the default text chain: the files named by <see cref="FontsVariable"/> (separated
/// like PATH; "file.ttc#2" picks a face of a collection), then <see cref="SearchPaths"/>, then well-known
/// system fonts. The chain needs a face with Chinese glyphs; without one it still loads what it found and
/// says plainly what to install.
/// </summary>
public static class FontLocator
{
    public const string FontsVariable = "TAVREMOND_FONTS";

    /// <summary>A character every Chinese face maps, used to tell whether the chain can draw Chinese.</summary>
    private const int ChineseProbe = 0x4E2D; // 中

    /// <summary>Font files tried after the variable and before the system fonts (a setting the host can fill).</summary>
    public static List<string> SearchPaths { get; } = new();

    /// <summary>System fonts, in order: a face with Chinese and Latin glyphs first, then a Latin face, then
    /// Chinese-only faces that fill in behind it.</summary>
    public static IReadOnlyList<string> SystemFonts { get; } =
    [
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/truetype/wqy/wqy-zenhei.ttc",
        "C:/Windows/Fonts/msyh.ttc",
        "C:/Windows/Fonts/simhei.ttf",
        "C:/Windows/Fonts/arial.ttf",
        "/System/Library/Fonts/PingFang.ttc",
        "/System/Library/Fonts/Supplemental/Arial Unicode.ttf",
    ];

    public const string MissingChineseMessage =
        "No font with Chinese glyphs was found, so Chinese text will not draw. Install fonts-wqy-microhei " +
        "(or fonts-droid-fallback), or name font files in the " + FontsVariable + " environment variable.";

    /// <summary>The candidate files in search order, existing or not.</summary>
    public static List<string> Candidates()
    {
        var list = new List<string>();
        var variable = Environment.GetEnvironmentVariable(FontsVariable);
        if (!string.IsNullOrWhiteSpace(variable))
            list.AddRange(variable.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        list.AddRange(SearchPaths);
        list.AddRange(SystemFonts);
        return list;
    }

    public static Font LoadDefault() => Load(Candidates());

    /// <summary>A font of the candidate files that exist, in order.</summary>
    public static Font Load(IEnumerable<string> candidates)
    {
        var faces = new List<FontFace>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var candidate in candidates)
        {
            var (path, face) = SplitFace(candidate);
            if (!seen.Add(candidate) || !File.Exists(path))
                continue;
            try
            {
                faces.Add(FontFace.Load(path, face));
            }
            catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentOutOfRangeException)
            {
                EngineLog.Warning($"Font '{candidate}' was skipped: {ex.Message}");
            }
        }
        if (faces.Count == 0)
            EngineLog.Error("No font was found, so no text will draw. " + MissingChineseMessage);
        else if (!faces.Exists(f => f.HasGlyph(ChineseProbe)))
            EngineLog.Error(MissingChineseMessage);
        return new Font(faces, "Default");
    }

    /// <summary>Splits "file.ttc#2" into the file and the face index (0 when none is given).</summary>
    public static (string Path, int Face) SplitFace(string candidate)
    {
        int hash = candidate.LastIndexOf('#');
        if (hash > 0 && int.TryParse(candidate.AsSpan(hash + 1), out int face) && face >= 0)
            return (candidate[..hash], face);
        return (candidate, 0);
    }
}
