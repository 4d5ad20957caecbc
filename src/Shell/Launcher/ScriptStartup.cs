using System.Collections;
using System.Globalization;
using Engine;
using Shell.Core;
using Shell.Resources;
using Shell.Script;

namespace Shell.Launcher;

/// <summary>The start-up stages that bring the scripts up: the script bundle loaded whole, "Common.Main", then the hot-fix script.</summary>
public static class ScriptStartup
{
    /// <summary>The notice text when no main script can be found: no content was shipped, installed or downloaded.</summary>
    public const string NoMainModuleMessage = "Không tìm thấy dữ liệu trò chơi. Vui lòng kiểm tra mạng và khởi động lại!";

    /// <summary>Creates the script host, loads the script bundle with all its assets and starts the hot-fix script.</summary>
    /// <remarks>
    /// A frame-spanning stage of the launcher's start-up routine, run on the main thread. The bundle is made resident
    /// first, so its assets stay cached for the module loader (which never loads a bundle). Ends in the frame the bundle
    /// load completes, right after "HotfixMain.Start()", logging "ScriptHost StartHotfix use {0}ms ".
    /// </remarks>
    /// <param name="noMainModule">Called instead of starting the scripts when the script assets hold no "Common.Main"
    /// (nothing shipped, nothing installed, and the full archive missing or refused): the launcher then ends start-up
    /// with its fatal notice rather than running on to a blank client.</param>
    public static IEnumerator Run(Action? noMainModule = null)
    {
        var stageClock = Application.LocalNow;
        var host = ScriptHost.Instance;
        var manager = AssetBundleManager.Instance;
        var bundleName = host.AssetbundleName;
        manager.SetAssetBundleResident(bundleName, true);
        var loader = manager.LoadAssetBundleAsync(bundleName, true);
        yield return loader;
        loader.Dispose();
        if (!HasModule(manager, ScriptHost.commonMainScriptName))
        {
            Logger.LogError("No main script to run: the script bundle " + bundleName + " holds no " + ScriptHost.commonMainScriptName);
            noMainModule?.Invoke();
            yield break;
        }
        host.OnInit();
        host.StartHotfix(false);
        Logger.Log("ScriptHost StartHotfix use {0}ms ", ElapsedMilliseconds(stageClock));
    }

    /// <summary>Whether the cached script assets hold the module, looked up as the module loader does, without its log lines.</summary>
    private static bool HasModule(AssetBundleManager manager, string moduleName) =>
        manager.MapAssetPath(ScriptHost.PackagePathOf(ScriptHost.ChunkNameOf(moduleName)), out _, out var assetName) &&
        assetName is not null && manager.GetAssetCache(assetName) is TextAsset;

    /// <summary>Whole milliseconds from a stage clock reading to now.</summary>
    internal static long ElapsedMilliseconds(DateTime since) => (long)(Application.LocalNow - since).TotalMilliseconds;
}
