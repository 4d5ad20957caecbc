using System.Collections;
using Shell.Core;
using Shell.Resources;

namespace Shell.Launcher;

/// <summary>The launcher's resource stages: the resource manager's start-up, then the preload bundles.</summary>
/// <remarks>
/// Frame-spanning stages of the start-up routine, on the main thread. <see cref="InitializeResources"/> is stage 10
/// with the atlas callback of stage 11; <see cref="LoadPreloads"/> is the loading part of the preload stage (the
/// launcher sets its texts, flags and bar around it). A bundle that cannot be loaded does not stop the stage.
/// </remarks>
public static class ResourceStartup
{
    /// <summary>Runs the manager's start-up routine (manifest, asset map, resident list), then registers the atlas callback.</summary>
    public static IEnumerator InitializeResources()
    {
        var manager = AssetBundleManager.Instance;
        yield return manager.Initialize();
        manager.SetAtlasRequestCallback();
    }

    /// <summary>Loads each preload bundle in list order, one at a time, with every asset the map lists for it.</summary>
    /// <param name="packagePaths">Package paths of the preload bundles; each is turned into a bundle name by the naming rule.</param>
    /// <param name="bundleDone">Called after each bundle's loader is done and disposed (the launcher counts them for its bar).</param>
    /// <remarks>The assets stay cached; each bundle is unloaded once its assets are cached, unless it is resident.</remarks>
    public static IEnumerator LoadPreloads(IReadOnlyList<string> packagePaths, Action? bundleDone = null)
    {
        var manager = AssetBundleManager.Instance;
        foreach (var path in packagePaths)
        {
            var name = AssetBundleUtility.AssetBundlePathToAssetBundleName(path);
            if (name is null)
            {
                Logger.LogError("Preload path gives no bundle name : " + path);
                bundleDone?.Invoke();
                continue;
            }
            var loader = manager.LoadAssetBundleAsync(name, false);
            yield return loader;
            loader.Dispose();
            bundleDone?.Invoke();
        }
    }
}
