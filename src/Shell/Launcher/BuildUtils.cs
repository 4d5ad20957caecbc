using System.Globalization;
using Shell.Core;

namespace Shell.Launcher;

/// <summary>Names of build-time files, and a three-part version test; nothing here is used at run time.</summary>
public static class BuildUtils
{
    public const string ManifestBundleName = "AssetBundles";
    public const string ChannelNameFileName = "channel_name.bytes";
    public const string AppVersionFileName = "app_version.bytes";
    public const string ResVersionFileName = "res_version.bytes";
    public const string NoticeVersionFileName = "notice_version.bytes";
    public const string AssetBundlesSizeFileName = "assetbundls_size.bytes";
    public const string UpdateNoticeFileName = "update_notice.bytes";

    /// <summary>True when the target's first three parts are greater than the source's, compared from the left.</summary>
    public static bool CheckIsNewVersion(string sourceVersion, string targetVersion)
    {
        var s = sourceVersion.Split('.');
        var t = targetVersion.Split('.');
        if (s.Length < 3 || t.Length < 3)
        {
            return false;
        }
        try
        {
            for (int i = 0; i < 3; i++)
            {
                int a = int.Parse(s[i], CultureInfo.InvariantCulture);
                int b = int.Parse(t[i], CultureInfo.InvariantCulture);
                if (a != b)
                {
                    return b > a;
                }
            }
            return false;
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            Logger.LogError("parse version error. clientversion: {0} serverversion: {1}\n {2}\n{3}", sourceVersion, targetVersion, e.Message, e.StackTrace);
            return false;
        }
    }
}
