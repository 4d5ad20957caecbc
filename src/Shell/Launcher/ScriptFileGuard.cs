using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;
using Engine;
using LuaBinding;
using Shell.Core;
using Shell.Resources;

namespace Shell.Launcher;

/// <summary>What scripts may not touch even inside their folders: the package's settings and key files and the
/// key-value store's file (neither read nor written) and the installed content (read only): the bundles, the version
/// record, the staging folder and the extension archives.</summary>
/// <remarks>
/// Installed once the shell is loaded, as the guard of <see cref="ScriptFiles"/>, so Lua's io and os and every
/// exported member that takes a path keep to it. The shell's own code writes installed content directly and is not
/// bound by it. A folder handed over for removing (cleared, deleted, renamed away) is refused when it holds a kept file.
/// </remarks>
internal static partial class ScriptFileGuard
{
    internal const string SecretFile = "a settings or key file of the package";
    internal const string StoreFile = "the key-value store's file, which scripts use through Engine.Prefs";
    internal const string InstalledContent = "installed content, which scripts may read but not change";

    [ModuleInitializer]
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Usage", "CA2255", Justification = "the guard must hold before any script can run")]
    internal static void Install() => ScriptFiles.Guard = Check;

    /// <summary>Why a script may not use the real path <paramref name="real"/> so, or null.</summary>
    internal static string? Check(string real, ScriptFileAccess access)
    {
        if (!EngineHost.HasCurrent)
        {
            return null;
        }
        bool holds = access == ScriptFileAccess.Remove;
        var package = Application.PackagePath;
        if (Touches(real, Path.Combine(package, ShellSettings.FileName), holds)
            || (ShellSettings.Current.ContentPublicKeyPath() is { } key && Touches(real, Path.GetFullPath(key, package), holds)))
        {
            return SecretFile;
        }
        // Written behind the store's back, it would load at the next start past the bound the store keeps.
        var store = EngineHost.Current.PrefsStore.FilePath;
        var storeFile = Touches(real, store, holds) || Touches(real, KeyValueStore.TemporaryPathOf(store), holds) ? StoreFile : null;
        if (access == ScriptFileAccess.Read)
        {
            return storeFile;
        }
        var data = Application.PersistentDataPath;
        if (Touches(real, Path.Combine(data, AssetBundleConfig.AssetBundlesFolderName), holds)
            || Touches(real, Path.Combine(data, StagedInstall.FolderName), holds)
            || (URLSetting.VERSION_URL is { Length: > 0 } record && Touches(real, record, holds)))
        {
            return InstalledContent;
        }
        return IsExtensionArchive(real) ? InstalledContent : storeFile;
    }

    // The kept path is taken as real too, so a link to it is refused like the path itself.
    private static bool Touches(string real, string kept, bool holds)
    {
        var keptReal = ScriptFiles.FixedRealPath(Path.GetFullPath(kept));
        return ScriptFiles.IsInside(real, keptReal) || (holds && ScriptFiles.IsInside(keptReal, real));
    }

    // "assetbundles_<n>.zip", its ".temp" and its ".sig" in the archives' folder.
    private static bool IsExtensionArchive(string real)
    {
        var folder = Path.GetDirectoryName(real);
        var archives = ScriptFiles.FixedRealPath(Path.GetFullPath(DownloadExtendPackage.dir));
        return folder is not null && ScriptFiles.IsInside(folder, archives) && ScriptFiles.IsInside(archives, folder)
            && ArchiveName().IsMatch(Path.GetFileName(real));
    }

    [GeneratedRegex(@"^assetbundles_[0-9]+\.zip(\.temp|\.sig)?$", RegexOptions.CultureInvariant)]
    private static partial Regex ArchiveName();
}
