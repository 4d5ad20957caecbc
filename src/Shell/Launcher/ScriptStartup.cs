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
    /// <summary>Creates the script host, loads the script bundle with all its assets and starts the hot-fix script.</summary>
    /// <remarks>
    /// A frame-spanning stage of the launcher's start-up routine, run on the main thread. The bundle is made resident
    /// first, so its assets stay cached for the module loader (which never loads a bundle). Ends in the frame the bundle
    /// load completes, right after "HotfixMain.Start()", logging "ScriptHost StartHotfix use {0}ms ".
    /// </remarks>
    public static IEnumerator Run()
    {
        var stageClock = Application.LocalNow;
        var host = ScriptHost.Instance;
        var manager = AssetBundleManager.Instance;
        var bundleName = host.AssetbundleName;
        manager.SetAssetBundleResident(bundleName, true);
        var loader = manager.LoadAssetBundleAsync(bundleName, true);
        yield return loader;
        loader.Dispose();
        host.OnInit();
        host.StartHotfix(false);
        Logger.Log("ScriptHost StartHotfix use {0}ms ", ElapsedMilliseconds(stageClock));
    }

    /// <summary>Whole milliseconds from a stage clock reading to now.</summary>
    internal static long ElapsedMilliseconds(DateTime since) => (long)(Application.LocalNow - since).TotalMilliseconds;
}
