using System.Collections;
using System.Diagnostics.CodeAnalysis;
using AssetBundles;
using Engine;
using LuaBinding;
using Shell.Core;
using Shell.Launcher;

namespace Shell.Resources;

/// <summary>The single entry to bundles and assets: loads by package path through the asset map, with dependencies, reference counts and an asset cache.</summary>
/// <remarks>
/// A component singleton under "Boot". Its Update (frame step 4) runs four phases in this order: web requests (at
/// most <see cref="MAX_ASSETBUNDLE_CREATE_NUM"/> running, the rest queued oldest first), bundle loaders, asset
/// loaders, per-asset loads; each phase walks its list from the last entry to the first. Requests started in phase 1
/// get their first update in the next frame. A bundle is unloaded, keeping its objects, as soon as nobody holds it,
/// unless it is resident. Main thread only.
/// </remarks>
// The scripts get the manager's own operations; the engine-side switches (enabled, routines, its object) stay with the program.
[LuaExport("AssetBundles.AssetBundleManager", Members =
[
    nameof(Instance), nameof(ManifestBundleName), nameof(curManifest), nameof(DownloadUrl), nameof(IsProsessRunning), nameof(Initialize),
    nameof(Cleanup), nameof(LoadAssetAsync), nameof(LoadAssetBundleAsync), nameof(LoadAssetFromFile), nameof(LoadAssetBundleFromFile), nameof(AssetBundleLoadAssetAsync),
    nameof(AddAssetbundleAssetsCache), nameof(MapAssetPath), nameof(GetAllAssetNames), nameof(RequestAssetBundleAsync), nameof(RequestAssetFileAsync), nameof(DownloadWebResourceAsync),
    nameof(DownloadAssetFileAsync), nameof(DownloadAssetBundleAsync), nameof(IsAssetBundleLoaded), nameof(GetAssetBundleCache), nameof(IsAssetLoaded), nameof(GetAssetCache),
    nameof(AddAssetCache), nameof(ClearAssetsCache), nameof(IsAssetLoading), nameof(GetAssetBundleAsyncCreater), nameof(SetAssetBundleResident), nameof(IsAssetBundleResident),
    nameof(UnloadUnusedAssetBundle), nameof(UnloadAllUnusedResidentAssetBundles), nameof(AddSdCardFilePath), nameof(ContainsSdCardFile), nameof(TestHotfix), nameof(SetAtlasRequestCallback),
    nameof(LoadAtlas), nameof(GetAtlasCache), nameof(LoadImageSpFromAtlas), nameof(ClearSpriteDict), nameof(RawImageSetTexture), nameof(OnDispose), nameof(OnAtlasRuquested), nameof(MAX_ASSETBUNDLE_CREATE_NUM),
])]
public sealed partial class AssetBundleManager : MonoSingleton<AssetBundleManager>
{
    public const int MAX_ASSETBUNDLE_CREATE_NUM = 5;

    private Manifest? manifest;
    private AssetsPathMapping? assetsPathMapping;
    private readonly HashSet<string> assetbundleResident = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AssetBundle?> assetbundlesCaching = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> assetbundleRefCount = new(StringComparer.Ordinal);
    // Bundles whose own load holds one count on each of their dependencies, given back when they are unloaded.
    private readonly HashSet<string> dependencyHolders = new(StringComparer.Ordinal);
    private readonly Dictionary<string, EngineObject?> assetsCaching = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ResourceWebRequester> webRequesting = new(StringComparer.Ordinal);
    private readonly Queue<ResourceWebRequester> webRequesterQueue = new();
    private readonly List<ResourceWebRequester> prosessingWebRequester = new();
    private readonly List<AssetBundleAsyncLoader> prosessingAssetBundleAsyncLoader = new();
    private readonly List<AssetAsyncLoader> prosessingAssetAsyncLoader = new();
    private readonly List<AssetBundleAssetAsyncLoader> bundleAssetbLoaders = new();
    private readonly List<string> tmpStringList = new(8);
    private readonly List<string> sdCardFilePaths = new();

    public string ManifestBundleName => AssetBundleConfig.AssetBundlesFolderName;

    public Manifest? curManifest => manifest;

    /// <summary>The content server's resource address; empty until the start-up configuration set it.</summary>
    public string DownloadUrl => URLSetting.SERVER_RESOURCE_URL ?? "";

    /// <summary>True while requests run or bundle or asset loaders are in progress; queued requests and per-asset loads do not count.</summary>
    public bool IsProsessRunning =>
        prosessingWebRequester.Count > 0 || prosessingAssetBundleAsyncLoader.Count > 0 || prosessingAssetAsyncLoader.Count > 0;

    // ---- start-up and clean-up ----

    /// <summary>Start-up routine: reads the manifest, the asset map and the resident list; missing bundles leave their tables empty.</summary>
    public IEnumerator Initialize()
    {
        manifest = new Manifest();
        assetsPathMapping = new AssetsPathMapping();

        var manifestRequest = RequestAssetBundleAsync(ManifestBundleName);
        var mapRequest = RequestAssetBundleAsync(assetsPathMapping.AssetbundleName);

        yield return manifestRequest;
        var manifestBundle = manifestRequest.assetbundle;
        manifest.LoadFromAssetbundle(manifestBundle);
        manifestBundle?.Unload(false);
        manifestRequest.Dispose();

        yield return mapRequest;
        var mapBundle = mapRequest.assetbundle;
        if (mapBundle is not null)
        {
            var text = mapBundle.LoadAsset<TextAsset>(AssetBundleConfig.AssetsPathMapFileName);
            if (text is not null)
            {
                assetsPathMapping.Initialize(text.Text);
            }
            mapBundle.Unload(true);
        }
        mapRequest.Dispose();

        var residentName = AssetBundleUtility.AssetBundlePathToAssetBundleName(
            AssetBundleUtility.PackagePathToAssetsPath(AssetBundleConfig.ResidentAssetFileName))!;
        var residentRequest = RequestAssetBundleAsync(residentName);
        yield return residentRequest;
        var residentBundle = residentRequest.assetbundle;
        if (residentBundle is not null)
        {
            var text = residentBundle.LoadAsset<TextAsset>(AssetBundleConfig.ResidentAssetFileName);
            if (text is not null)
            {
                foreach (var piece in text.Text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n'))
                {
                    SetAssetBundleResident(piece, true);
                }
            }
            residentBundle.Unload(true);
        }
        residentRequest.Dispose();
    }

    /// <summary>Clean-up routine: waits for running work, then empties the asset cache, the bundle cache, the counts and the resident set.</summary>
    public IEnumerator Cleanup()
    {
        while (IsProsessRunning)
        {
            yield return null;
        }
        ClearAssetsCache();
        foreach (var bundle in assetbundlesCaching.Values)
        {
            bundle?.Unload(false);
        }
        assetbundlesCaching.Clear();
        assetbundleRefCount.Clear();
        dependencyHolders.Clear();
        assetbundleResident.Clear();
    }

    public override void OnDispose()
    {
        AssetBundle.UnloadAllAssetBundles(true);
        OnDisposeAtlases();
        base.OnDispose();
    }

    // ---- per-frame update ----

    protected override void Update()
    {
        OnProsessingWebRequester();
        OnProsessingAssetBundleAsyncLoader();
        OnProsessingAssetAsyncLoader();
        OnProsessingBundleAssetLoaders();
        // Loads move one step a frame: a self-paced loop should not pause between frames in which they move. One that
        // waits on a slow transfer does not ask, so the loop does not spin; the transfer's end wakes it.
        if (_progressed && (IsProsessRunning || webRequesterQueue.Count > 0 || bundleAssetbLoaders.Count > 0))
        {
            WorkQueued();
        }
        _progressed = false;
    }

    /// <summary>Set when a request or loader started or ended in this frame's update.</summary>
    private bool _progressed;

    /// <summary>New or running work moves on at the next frame's update: asks that frame to come without a pause.</summary>
    private static void WorkQueued()
    {
        if (EngineHost.HasCurrent)
        {
            EngineHost.Current.RequestImmediateFrame();
        }
    }

    private void OnProsessingWebRequester()
    {
        for (int i = prosessingWebRequester.Count - 1; i >= 0; i--)
        {
            var creater = prosessingWebRequester[i];
            creater.Update();
            if (!creater.IsDone())
            {
                continue;
            }
            prosessingWebRequester.RemoveAt(i);
            _progressed = true;
            var name = creater.assetbundleName!;
            if (webRequesting.TryGetValue(name, out var listed) && ReferenceEquals(listed, creater))
            {
                webRequesting.Remove(name);
            }
            if (creater.noCache)
            {
                continue;
            }
            AddAssetBundleCache(name, creater.assetbundle);
            int count = DecreaseReferenceCount(name);
            if (count <= 0)
            {
                Logger.Assert(false, "AssetBundle creater done but no one need it!!!");
                UnloadAssetBundle(name, false, false, true);
            }
            creater.Dispose();
        }
        while (prosessingWebRequester.Count < MAX_ASSETBUNDLE_CREATE_NUM && webRequesterQueue.Count > 0)
        {
            var next = webRequesterQueue.Dequeue();
            next.Start();
            _progressed = true;
            prosessingWebRequester.Add(next);
        }
    }

    private void OnProsessingAssetBundleAsyncLoader()
    {
        for (int i = prosessingAssetBundleAsyncLoader.Count - 1; i >= 0; i--)
        {
            var loader = prosessingAssetBundleAsyncLoader[i];
            loader.Update();
            if (!loader.IsDone())
            {
                continue;
            }
            var name = loader.assetbundleName!;
            if (DecreaseReferenceCount(name) <= 0)
            {
                UnloadAssetBundle(name, false, false, true);
            }
            prosessingAssetBundleAsyncLoader.RemoveAt(i);
            _progressed = true;
        }
    }

    private void OnProsessingAssetAsyncLoader()
    {
        for (int i = prosessingAssetAsyncLoader.Count - 1; i >= 0; i--)
        {
            var loader = prosessingAssetAsyncLoader[i];
            loader.Update();
            if (loader.IsDone())
            {
                prosessingAssetAsyncLoader.RemoveAt(i);
                _progressed = true;
            }
        }
    }

    private void OnProsessingBundleAssetLoaders()
    {
        for (int i = bundleAssetbLoaders.Count - 1; i >= 0; i--)
        {
            var loader = bundleAssetbLoaders[i];
            if (!loader.IsDone())
            {
                continue;
            }
            if (loader.loadAll)
            {
                CacheWholeBundle(loader);
            }
            else
            {
                AddAssetCache(loader.assetName!, loader.asset);
            }
            loader.Dispose();
            bundleAssetbLoaders.RemoveAt(i);
            _progressed = true;
        }
    }

    /// <summary>Caches every package path the map lists for the bundle with the object the bundle holds under its assets path.</summary>
    /// <remarks>
    /// Paired by name rather than by position alone: for a bundle written in map order the two agree, and a bundle
    /// with fewer or reordered objects can neither cache one asset under another's path nor stop the update.
    /// A listed path the bundle does not hold is cached as none.
    /// </remarks>
    private void CacheWholeBundle(AssetBundleAssetAsyncLoader loader)
    {
        var paths = GetAllAssetNames(loader.assetName!);
        var objects = loader.assets ?? [];
        var names = loader.assetObjectNames ?? [];
        for (int i = 0; i < paths.Count; i++)
        {
            var assetsPath = AssetBundleUtility.PackagePathToAssetsPath(paths[i]);
            EngineObject? found = null;
            if (i < names.Length && string.Equals(names[i], assetsPath, StringComparison.OrdinalIgnoreCase))
            {
                found = objects[i];
            }
            else
            {
                int at = Array.FindIndex(names, n => string.Equals(n, assetsPath, StringComparison.OrdinalIgnoreCase));
                found = at >= 0 && at < objects.Length ? objects[at] : null;
            }
            AddAssetCache(paths[i], found);
        }
    }

    // ---- loading ----

    /// <summary>Loads one asset by package path (with every asset the map lists for its bundle); null for an unmapped path.</summary>
    public AssetAsyncLoader? LoadAssetAsync(string assetPath, Type? assetType = null, bool loadAllAsset = false)
    {
        if (!MapAssetPath(assetPath, out var assetbundleName, out _))
        {
            Logger.LogError("No assetbundle at asset path :" + assetPath);
            return null;
        }
        var loader = AssetAsyncLoader.Get();
        prosessingAssetAsyncLoader.Add(loader);
        WorkQueued();
        if (IsAssetLoaded(assetPath))
        {
            loader.Init(assetPath, GetAssetCache(assetPath));
        }
        else
        {
            var bundleLoader = LoadAssetBundleAsync(assetbundleName, loadAllAsset);
            loader.Init(assetPath, bundleLoader);
        }
        return loader;
    }

    /// <summary>Loads a bundle with its dependencies and caches all its mapped assets; the caller disposes the answer once done.</summary>
    public AssetBundleAsyncLoader LoadAssetBundleAsync(string assetbundleName, bool loadAllAsset = false)
    {
        var loader = AssetBundleAsyncLoader.Get();
        prosessingAssetBundleAsyncLoader.Add(loader);
        WorkQueued();
        // Dependencies are held once for the bundle while it is loaded or requested, not once per load, and whichever
        // way the bundle is later unloaded (its own loader, or as another bundle's dependency) it gives one count back
        // on each: so neither overlapping loads nor chains of dependencies can pin a bundle for ever.
        var dependancies = manifest?.GetAllDependencies(assetbundleName) ?? [];
        bool holdDependencies = dependancies.Length > 0 && dependencyHolders.Add(assetbundleName);
        foreach (var dependance in dependancies)
        {
            if (!string.IsNullOrEmpty(dependance) && dependance != assetbundleName)
            {
                CreateAssetBundleAsync(dependance);
                if (holdDependencies)
                {
                    IncreaseReferenceCount(dependance);
                }
            }
        }
        loader.Init(assetbundleName, dependancies, loadAllAsset);
        CreateAssetBundleAsync(assetbundleName);
        IncreaseReferenceCount(assetbundleName);
        return loader;
    }

    /// <summary>Loads one asset synchronously from its bundle file; bypasses the bundle cache and the reference counts.</summary>
    public EngineObject? LoadAssetFromFile(string path, Type? assetType = null)
    {
        assetType ??= typeof(GameObject);
        if (!MapAssetPath(path, out var assetbundleName, out _))
        {
            Logger.LogError("No assetbundle at asset path :" + path);
            return null;
        }
        if (IsAssetLoaded(path))
        {
            return GetAssetCache(path);
        }
        var bundle = OpenBundleFile(assetbundleName);
        if (bundle is null)
        {
            return null;
        }
        var asset = bundle.LoadAsset(AssetBundleUtility.PackagePathToAssetsPath(path));
        AddAssetCache(path, asset);
        if (assetType == typeof(AudioClip) && asset is AudioClip clip)
        {
            clip.LoadAudioData();
        }
        bundle.Unload(false);
        return asset;
    }

    /// <summary>Loads a bundle file by bundle name, writable copy first; not cached: the caller unloads it.</summary>
    /// <remarks>A name whose file lies outside the data and package folders is refused (raised to the caller).</remarks>
    public AssetBundle? LoadAssetBundleFromFile(string path) => AssetBundle.LoadFromFile(ScriptFiles.Resolve(BundleFile(path), ScriptFileAccess.Read));

    /// <summary>As <see cref="LoadAssetBundleFromFile"/> for the manager's own loads: a refused file is logged like a
    /// missing one and answers null.</summary>
    internal AssetBundle? OpenBundleFile(string name)
    {
        var file = BundleFile(name);
        if (!ScriptFiles.TryResolve(file, ScriptFileAccess.Read, out var full, out var why))
        {
            Logger.LogError("Cannot load bundle from '{0}': {1}", file, why);
            return null;
        }
        return AssetBundle.LoadFromFile(full);
    }

    private static string BundleFile(string name)
    {
        var url = AssetBundleUtility.GetAssetBundleFileUrl(name);
        return url.StartsWith("file://", StringComparison.Ordinal) ? url[7..] : url;
    }

    /// <summary>Starts loading the not yet cached assets of a loaded bundle (all at once for a whole-bundle load).</summary>
    public void AssetBundleLoadAssetAsync(string assetbundleName, bool loadAllAsset)
    {
        if (!IsAssetBundleLoaded(assetbundleName))
        {
            Logger.LogError("Try to add assets cache from unloaded assetbundle : " + assetbundleName);
            return;
        }
        var assetbundle = GetAssetBundleCache(assetbundleName);
        var allAssetNames = GetAllAssetNames(assetbundleName);
        if (loadAllAsset && assetbundle is not null)
        {
            var all = AssetBundleAssetAsyncLoader.Get();
            all.Init(assetbundleName, null, assetbundle, true);
            bundleAssetbLoaders.Add(all);
            WorkQueued();
            return;
        }
        foreach (var assetPath in allAssetNames)
        {
            if (IsAssetLoaded(assetPath))
            {
                continue;
            }
            if (assetbundle is null)
            {
                AddAssetCache(assetPath, null);
                continue;
            }
            if (IsAssetLoading(assetPath))
            {
                continue;
            }
            var loader = AssetBundleAssetAsyncLoader.Get();
            loader.Init(assetPath, AssetBundleUtility.PackagePathToAssetsPath(assetPath), assetbundle, false);
            bundleAssetbLoaders.Add(loader);
            WorkQueued();
        }
    }

    /// <summary>Loads into the cache, synchronously, the not yet cached assets of a loaded bundle whose package path ends with <paramref name="postfix"/>.</summary>
    public void AddAssetbundleAssetsCache(string assetbundleName, string postfix = "")
    {
        if (!IsAssetBundleLoaded(assetbundleName))
        {
            Logger.LogError("Try to add assets cache from unloaded assetbundle : " + assetbundleName);
            return;
        }
        var assetbundle = GetAssetBundleCache(assetbundleName);
        foreach (var assetPath in GetAllAssetNames(assetbundleName))
        {
            if (IsAssetLoaded(assetPath) || (!string.IsNullOrEmpty(postfix) && !assetPath.EndsWith(postfix, StringComparison.Ordinal)))
            {
                continue;
            }
            AddAssetCache(assetPath, assetbundle?.LoadAsset(AssetBundleUtility.PackagePathToAssetsPath(assetPath)));
        }
    }

    public bool MapAssetPath(string assetPath, [NotNullWhen(true)] out string? assetbundleName, [NotNullWhen(true)] out string? assetName)
    {
        if (assetsPathMapping is null)
        {
            assetbundleName = null;
            assetName = null;
            return false;
        }
        return assetsPathMapping.MapAssetPath(assetPath, out assetbundleName, out assetName);
    }

    public List<string> GetAllAssetNames(string assetbundleName) =>
        assetsPathMapping?.GetAllAssetNames(assetbundleName) ?? s_noNames;

    private static readonly List<string> s_noNames = new();

    // ---- caller-owned requests ----

    public ResourceWebRequester RequestAssetBundleAsync(string assetbundleName) =>
        QueueCallerRequest(assetbundleName, AssetBundleUtility.GetAssetBundleFileUrl(assetbundleName), true);

    public ResourceWebRequester RequestAssetFileAsync(string filePath, bool streamingAssetsOnly = true, bool isAssetBundle = false)
    {
        var url = streamingAssetsOnly ? AssetBundleUtility.GetStreamingAssetsFilePath(filePath) : AssetBundleUtility.GetAssetBundleFileUrl(filePath);
        return QueueCallerRequest(filePath, url, isAssetBundle);
    }

    /// <summary>Fetches an http or https address, or a local file the scripts may read; any other address is refused.</summary>
    public ResourceWebRequester DownloadWebResourceAsync(string url, bool isAssetBundle = false) =>
        QueueCallerRequest(url, ScriptFiles.ReadableAddress(url), isAssetBundle);

    public ResourceWebRequester? DownloadAssetFileAsync(string filePath, bool isAssetBundle = false)
    {
        if (string.IsNullOrEmpty(DownloadUrl))
        {
            Logger.LogError("You should set download url first!!!");
            return null;
        }
        return QueueCallerRequest(filePath, ScriptFiles.WebAddress(DownloadUrl + filePath), isAssetBundle);
    }

    public ResourceWebRequester? DownloadAssetBundleAsync(string filePath, bool isAssetBundle = true) => DownloadAssetFileAsync(filePath, isAssetBundle);

    /// <summary>Queues a request whose result belongs to the caller.</summary>
    /// <remarks>
    /// A name already queued or running keeps its listed request (so a manager's own bundle request stays findable),
    /// and the new one still runs; it is just not listed under the name.
    /// </remarks>
    private ResourceWebRequester QueueCallerRequest(string name, string url, bool isAssetBundle)
    {
        var creater = ResourceWebRequester.Get();
        creater.Init(name, url, true, isAssetBundle);
        webRequesting.TryAdd(name, creater);
        webRequesterQueue.Enqueue(creater);
        WorkQueued();
        return creater;
    }

    // ---- caches and state ----

    public bool IsAssetBundleLoaded(string assetbundleName) => assetbundleName is not null && assetbundlesCaching.ContainsKey(assetbundleName);

    public AssetBundle? GetAssetBundleCache(string assetbundleName) =>
        assetbundleName is not null && assetbundlesCaching.TryGetValue(assetbundleName, out var b) ? b : null;

    public bool IsAssetLoaded(string assetName) => assetName is not null && assetsCaching.ContainsKey(assetName);

    public EngineObject? GetAssetCache(string assetName) =>
        assetName is not null && assetsCaching.TryGetValue(assetName, out var o) ? o : null;

    public void AddAssetCache(string assetName, EngineObject? asset) => assetsCaching[assetName] = asset;

    public void ClearAssetsCache() => assetsCaching.Clear();

    public bool IsAssetLoading(string assetName)
    {
        foreach (var loader in bundleAssetbLoaders)
        {
            if (loader.assetName == assetName)
            {
                return true;
            }
        }
        return false;
    }

    public ResourceWebRequester? GetAssetBundleAsyncCreater(string assetbundleName) =>
        webRequesting.TryGetValue(assetbundleName, out var r) ? r : null;

    public void SetAssetBundleResident(string assetbundleName, bool resident)
    {
        if (resident)
        {
            assetbundleResident.Add(assetbundleName);
        }
        else
        {
            assetbundleResident.Remove(assetbundleName);
        }
    }

    public bool IsAssetBundleResident(string assetbundleName) => assetbundleResident.Contains(assetbundleName);

    /// <summary>Unloads a loaded bundle nobody references, resident or not.</summary>
    public bool UnloadUnusedAssetBundle(string assetbundleName, bool unloadAllLoadedObjects = false, bool unloadDependencies = true)
    {
        if (GetReferenceCount(assetbundleName) > 0)
        {
            return false;
        }
        Logger.Assert(IsAssetBundleResident(assetbundleName), "Only resident abs can exist with ref count 0 !!!");
        return UnloadAssetBundle(assetbundleName, true, unloadAllLoadedObjects, unloadDependencies);
    }

    /// <summary>Unloads every loaded bundle that nobody references (the resident ones, since others are unloaded at once); answers how many.</summary>
    public int UnloadAllUnusedResidentAssetBundles(bool unloadAllLoadedObjects = false, bool unloadDependencies = true)
    {
        int unloaded = 0;
        bool any = true;
        while (any)
        {
            any = false;
            foreach (var name in assetbundlesCaching.Keys)
            {
                if (GetReferenceCount(name) <= 0)
                {
                    Logger.Assert(IsAssetBundleResident(name), "Only resident abs can exist with ref count 0 !!!");
                    tmpStringList.Add(name);
                }
            }
            foreach (var name in tmpStringList)
            {
                if (UnloadAssetBundle(name, true, unloadAllLoadedObjects, unloadDependencies))
                {
                    unloaded++;
                    any = true;
                }
            }
            tmpStringList.Clear();
        }
        return unloaded;
    }

    public void AddSdCardFilePath(string path) => sdCardFilePaths.Add(path);

    public bool ContainsSdCardFile(string path) => sdCardFilePaths.Contains(path);

    public void TestHotfix() => Logger.Log("********** AssetBundleManager : Call TestHotfix in cs...");

    // ---- internal operations ----

    private bool IsOwnRequestPending(string assetbundleName) =>
        webRequesting.TryGetValue(assetbundleName, out var r) && !r.noCache;

    /// <summary>Queues the manager's own request for a bundle that is neither loaded nor requested by the manager.</summary>
    internal bool CreateAssetBundleAsync(string assetbundleName)
    {
        // A caller-owned request of the same name does not count: its bundle goes to its caller, never to the cache,
        // and a loader waiting on it would wait for ever.
        if (IsAssetBundleLoaded(assetbundleName) || IsOwnRequestPending(assetbundleName))
        {
            return false;
        }
        var creater = ResourceWebRequester.Get();
        creater.Init(assetbundleName, AssetBundleUtility.GetAssetBundleFileUrl(assetbundleName), false, true);
        webRequesting[assetbundleName] = creater;
        webRequesterQueue.Enqueue(creater);
        WorkQueued();
        IncreaseReferenceCount(assetbundleName);
        return true;
    }

    internal int IncreaseReferenceCount(string assetbundleName)
    {
        assetbundleRefCount.TryGetValue(assetbundleName, out int count);
        count++;
        assetbundleRefCount[assetbundleName] = count;
        return count;
    }

    internal int DecreaseReferenceCount(string assetbundleName)
    {
        assetbundleRefCount.TryGetValue(assetbundleName, out int count);
        count--;
        if (count > 0)
        {
            assetbundleRefCount[assetbundleName] = count;
        }
        else
        {
            assetbundleRefCount.Remove(assetbundleName);
        }
        return count;
    }

    internal int GetReferenceCount(string assetbundleName) =>
        assetbundleRefCount.TryGetValue(assetbundleName, out int count) ? count : 0;

    internal void AddAssetBundleCache(string assetbundleName, AssetBundle? assetbundle) => assetbundlesCaching[assetbundleName] = assetbundle;

    internal void RemoveAssetBundleCache(string assetbundleName) => assetbundlesCaching.Remove(assetbundleName);

    internal bool UnloadAssetBundle(string assetbundleName, bool unloadResident, bool unloadAllLoadedObjects, bool unloadDependencies)
    {
        if (GetReferenceCount(assetbundleName) > 0)
        {
            return false;
        }
        if (IsAssetBundleResident(assetbundleName) && !unloadResident)
        {
            return false;
        }
        if (GetAssetBundleCache(assetbundleName) is { } bundle)
        {
            bundle.Unload(unloadAllLoadedObjects);
        }
        RemoveAssetBundleCache(assetbundleName);
        // Only a bundle whose load took counts on its dependencies gives them back; one loaded only as another's
        // dependency holds none (that other bundle holds them all, transitive ones included).
        bool holder = dependencyHolders.Remove(assetbundleName);
        if (unloadDependencies && holder && manifest is not null)
        {
            foreach (var dependance in manifest.GetAllDependencies(assetbundleName))
            {
                if (!string.IsNullOrEmpty(dependance) && dependance != assetbundleName && DecreaseReferenceCount(dependance) <= 0)
                {
                    UnloadAssetBundle(dependance, unloadResident, unloadAllLoadedObjects, true);
                }
            }
        }
        return true;
    }

    /// <summary>Test view: the stored reference count (0 when absent).</summary>
    internal int ReferenceCountOf(string name) => GetReferenceCount(name);

    internal int RunningRequestCount => prosessingWebRequester.Count;

    internal int QueuedRequestCount => webRequesterQueue.Count;
}
