using Engine;
using LuaBinding;
using Shell.Resources;

namespace AssetBundles;

/// <summary>The answer of <see cref="AssetBundleManager.LoadAssetAsync"/>: one asset by package path, pooled.</summary>
/// <remarks>Done at once for a cached asset; else done in the frame its bundle loader is, taking the asset from the cache.</remarks>
// Callers wait, read and dispose; setting one up, recycling it and its per-frame step belong to the resource manager.
[LuaExport(Members =
[
    nameof(Get), nameof(IsDone), nameof(Progress), nameof(isDone), nameof(progress), nameof(Dispose), nameof(asset),
    nameof(AssetName), nameof(Sequence),
])]
public sealed class AssetAsyncLoader : BaseAssetAsyncLoader
{
    private static readonly Queue<AssetAsyncLoader> pool = new();
    private static int sequence;

    private bool isOver;
    private BaseAssetBundleAsyncLoader? assetbundleLoader;

    private AssetAsyncLoader(int seq) => Sequence = seq;

    public int Sequence { get; }

    /// <summary>The package path.</summary>
    public string? AssetName { get; private set; }

    public static AssetAsyncLoader Get()
    {
        if (pool.Count > 0)
        {
            return pool.Dequeue();
        }
        sequence++;
        return new AssetAsyncLoader(sequence);
    }

    /// <summary>Idle objects waiting in the pool.</summary>
    internal static int PoolCount => pool.Count;

    public static void Recycle(AssetAsyncLoader creater) => pool.Enqueue(creater);

    /// <summary>Done at once with the given asset.</summary>
    public void Init(string assetName, EngineObject? asset)
    {
        AssetName = assetName;
        this.asset = asset;
        assetbundleLoader = null;
        isOver = true;
    }

    /// <summary>Waits for the bundle loader, then takes the asset from the cache.</summary>
    public void Init(string assetName, BaseAssetBundleAsyncLoader loader)
    {
        AssetName = assetName;
        asset = null;
        isOver = false;
        assetbundleLoader = loader;
    }

    public override void Update()
    {
        if (isOver)
        {
            return;
        }
        isOver = assetbundleLoader?.IsDone() ?? true;
        if (isOver)
        {
            asset = AssetName is null ? null : AssetBundleManager.Instance.GetAssetCache(AssetName);
            assetbundleLoader?.Dispose();
        }
    }

    public override bool IsDone() => isOver;

    public override float Progress() => isOver ? 1f : assetbundleLoader?.Progress() ?? 0f;

    public override void Dispose()
    {
        AssetName = null;
        asset = null;
        isOver = true;
        Recycle(this);
    }
}
