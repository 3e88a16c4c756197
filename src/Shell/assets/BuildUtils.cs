using System.Globalization;
using Tavremond.PackageLayout;

/// <summary>Names of the update's small files and the version comparison every update decision rests on.</summary>
public class BuildUtils
{
    public const string AppVersionFileName = PackageFiles.AppVersionFileName;
    public const string ResVersionFileName = PackageFiles.ResVersionFileName;
    public const string NoticeVersionFileName = "notice_version.bytes";
    public const string ChannelNameFileName = PackageFiles.ChannelNameFileName;
    public const string AssetBundlesSizeFileName = PackageFiles.SizeListFileName;
    public const string UpdateNoticeFileName = "update_notice.bytes";
    public const string ManifestBundleName = PackageFiles.ManifestBundleName;

    /// <summary>True exactly when <paramref name="targetVersion"/> is strictly newer than
    /// <paramref name="sourceVersion"/>; malformed texts never count as newer.</summary>
    public static bool CheckIsNewVersion(string? sourceVersion, string? targetVersion)
    {
        var source = (sourceVersion ?? "").Split('.');
        var target = (targetVersion ?? "").Split('.');
        if (source.Length < 3 || target.Length < 3)
            return false;

        Span<int> s = stackalloc int[3];
        Span<int> t = stackalloc int[3];
        try
        {
            for (int i = 0; i < 3; i++)
                s[i] = int.Parse(source[i], NumberStyles.Integer, CultureInfo.InvariantCulture);
            for (int i = 0; i < 3; i++)
                t[i] = int.Parse(target[i], NumberStyles.Integer, CultureInfo.InvariantCulture);
        }
        catch (Exception ex) when (ex is FormatException or OverflowException)
        {
            Logger.LogError("parse version error. clientversion: {0} serverversion: {1}\n {2}\n{3}",
                sourceVersion, targetVersion, ex.Message, ex.StackTrace ?? "");
            return false;
        }

        for (int i = 0; i < 3; i++)
        {
            if (t[i] != s[i])
                return t[i] > s[i];
        }
        return false;
    }
}
