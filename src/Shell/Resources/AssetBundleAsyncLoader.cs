using LuaBinding;
using Shell.Resources;

namespace AssetBundles;

/// <summary>The answer of <see cref="AssetBundleManager.LoadAssetBundleAsync"/>: a bundle with its dependencies and its mapped assets, pooled.</summary>
/// <remarks>
/// Waits until the bundle and every awaited dependency are loaded, then has the manager start the loads of the
/// bundle's assets; done, at the soonest one update later, once every package path the map lists for the bundle is
/// in the asset cache (a failed asset is cached as none and counts as present).
/// </remarks>
// Callers wait, read and dispose; setting one up, recycling it and its per-frame step belong to the resource manager.
[LuaExport(Members =
[
    nameof(Get), nameof(IsDone), nameof(Progress), nameof(isDone), nameof(progress), nameof(Dispose), nameof(assetbundle),
    nameof(assetbundleName), nameof(Sequence),
])]
public sealed class AssetBundleAsyncLoader : BaseAssetBundleAsyncLoader
{
    private static readonly Queue<AssetBundleAsyncLoader> pool = new();
    private static int sequence;

    private readonly List<string> waitingList = new();
    private int waitingCount;
    private bool waitingFinish;
    private readonly List<string> abAssetNames = new();
    private int abAssetCount;
    private bool isOver;
    private bool loadAllAsset;

    private AssetBundleAsyncLoader(int seq) => Sequence = seq;

    public int Sequence { get; }

    public static AssetBundleAsyncLoader Get()
    {
        if (pool.Count > 0)
        {
            return pool.Dequeue();
        }
        sequence++;
        return new AssetBundleAsyncLoader(sequence);
    }

    /// <summary>Idle objects waiting in the pool.</summary>
    internal static int PoolCount => pool.Count;

    public static void Recycle(AssetBundleAsyncLoader loader) => pool.Enqueue(loader);

    public void Init(string assetbundleName, string[]? dependances, bool loadAll)
    {
        var manager = AssetBundleManager.Instance;
        this.assetbundleName = assetbundleName;
        isOver = false;
        waitingList.Clear();
        assetbundle = manager.GetAssetBundleCache(assetbundleName);
        if (assetbundle is null)
        {
            waitingList.Add(assetbundleName);
        }
        foreach (var d in dependances ?? [])
        {
            if (!manager.IsAssetBundleLoaded(d))
            {
                waitingList.Add(d);
            }
        }
        waitingCount = waitingList.Count;
        waitingFinish = false;
        abAssetNames.Clear();
        loadAllAsset = loadAll;
        abAssetNames.AddRange(manager.GetAllAssetNames(assetbundleName));
        abAssetCount = abAssetNames.Count;
    }

    public override void Update()
    {
        if (isOver)
        {
            return;
        }
        var manager = AssetBundleManager.Instance;
        for (int i = waitingList.Count - 1; i >= 0; i--)
        {
            var name = waitingList[i];
            if (manager.IsAssetBundleLoaded(name))
            {
                if (name == assetbundleName)
                {
                    assetbundle = manager.GetAssetBundleCache(name);
                }
                waitingList.RemoveAt(i);
            }
        }
        if (!waitingFinish)
        {
            if (waitingList.Count == 0)
            {
                waitingFinish = true;
                manager.AssetBundleLoadAssetAsync(assetbundleName!, loadAllAsset);
            }
            return;
        }
        for (int i = abAssetNames.Count - 1; i >= 0; i--)
        {
            if (manager.IsAssetLoaded(abAssetNames[i]))
            {
                abAssetNames.RemoveAt(i);
            }
        }
        isOver = abAssetNames.Count == 0;
    }

    public override bool IsDone() => isOver;

    public override float Progress()
    {
        if (isOver)
        {
            return 1f;
        }
        int total = waitingCount + abAssetCount;
        float step = total == 0 ? 1f : 1f / total;
        return step * ((waitingCount - waitingList.Count) + (abAssetCount - abAssetNames.Count));
    }

    public override void Dispose()
    {
        waitingList.Clear();
        waitingCount = 0;
        waitingFinish = false;
        abAssetCount = 0;
        base.Dispose();
        Recycle(this);
    }
}
