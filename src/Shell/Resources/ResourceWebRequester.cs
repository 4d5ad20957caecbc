using Engine;
using LuaBinding;
using Shell.Core;

namespace AssetBundles;

/// <summary>One pooled request: a bundle file fetched and loaded, or a raw file downloaded into memory.</summary>
/// <remarks>
/// Queued by the resource manager and started in its per-frame update (at most five run at once); done at its first
/// update that finds the engine request finished or failed. A local bundle file sent in one frame is done at the
/// next frame's update. Main thread only.
/// </remarks>
// Callers wait, read and dispose (an idle one from the pool does nothing). Setting up or starting a request is the resource manager's: its operations
// check the address a script hands them, a request started here would not be.
[LuaExport(Members =
[
    nameof(Get), nameof(IsDone), nameof(Progress), nameof(isDone), nameof(progress), nameof(Dispose), nameof(error),
    nameof(bytes), nameof(text), nameof(assetbundle), nameof(assetbundleName), nameof(Sequence), nameof(noCache), nameof(url),
])]
public sealed class ResourceWebRequester : ResourceAsyncOperation
{
    private static readonly Queue<ResourceWebRequester> pool = new();
    private static int sequence;

    private AssetBundleWebRequest? bundleRequest;
    private WebRequest? rawRequest;
    private bool isOver;
    private bool isAssetBundle = true;

    private ResourceWebRequester(int seq) => Sequence = seq;

    public int Sequence { get; }

    /// <summary>True for a request whose caller owns the result; false for the manager's own bundle loads.</summary>
    public bool noCache { get; private set; }

    /// <summary>The bundle name, or for a raw download its file path or address; the manager's key for the request.</summary>
    public string? assetbundleName { get; private set; }

    public string? url { get; private set; }

    public bool IsAssetBundleRequest => isAssetBundle;

    /// <summary>True while the engine request exists (started and not yet disposed).</summary>
    internal bool HasEngineRequest => bundleRequest is not null || rawRequest is not null;

    public static ResourceWebRequester Get()
    {
        if (pool.Count > 0)
        {
            return pool.Dequeue();
        }
        sequence++;
        return new ResourceWebRequester(sequence);
    }

    /// <summary>Idle objects waiting in the pool.</summary>
    internal static int PoolCount => pool.Count;

    public static void Recycle(ResourceWebRequester creater) => pool.Enqueue(creater);

    /// <summary>Sets the request up; an address other than http, https or a file scripts may read is refused.</summary>
    public void Init(string name, string url, bool noCache = false, bool isAB = true)
    {
        assetbundleName = name;
        this.url = string.IsNullOrEmpty(url) ? url : ScriptFiles.ReadableAddress(url);
        this.noCache = noCache;
        isAssetBundle = isAB;
        bundleRequest = null;
        rawRequest = null;
        isOver = false;
    }

    /// <summary>Creates and sends the engine request; when none can be made the request is done at once.</summary>
    public void Start()
    {
        try
        {
            if (string.IsNullOrEmpty(url))
            {
                throw new ArgumentException("no address");
            }
            // Whatever a server sends, an answer held in memory stays within the limit, and a host that stalls or trickles
            // ends the request with its error rather than holding a place in the manager's queue; local files are not limited.
            var bounds = IsRemote(url) ? ShellSettings.Current.ScriptRequestBounds() : default;
            if (isAssetBundle)
            {
                bundleRequest = AssetBundleWebRequest.Get(url);
                bundleRequest.Bounds = bounds;
                bundleRequest.Send();
            }
            else
            {
                rawRequest = WebRequest.Get(FileAddress(url));
                rawRequest.Bounds = bounds;
                rawRequest.Send();
            }
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or UriFormatException)
        {
            bundleRequest = null;
            rawRequest = null;
            Logger.LogError("New web request failed : url = {0}, assetbundleName = {1}, {2}", url, assetbundleName, e.Message);
            isOver = true;
        }
    }

    /// <summary>A full local path as a "file://" address, which the engine's raw request needs; any other address as it is.</summary>
    /// <remarks>The package folder's files are named by bare paths here (a bundle request takes them as they are).</remarks>
    private static string FileAddress(string address) =>
        Path.IsPathFullyQualified(address) && !address.Contains("://", StringComparison.Ordinal) ? new Uri(address).AbsoluteUri : address;

    private static bool IsRemote(string address) =>
        address.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || address.StartsWith("https://", StringComparison.OrdinalIgnoreCase);

    public override void Update()
    {
        if (isOver)
        {
            return;
        }
        if (!HasEngineRequest)
        {
            isOver = false;
            return;
        }
        var err = EngineError;
        isOver = EngineDone || !string.IsNullOrEmpty(err);
        if (isOver && !string.IsNullOrEmpty(err))
        {
            Logger.LogError("error = {0}, assetbundleName = {1}", err, assetbundleName);
        }
    }

    private bool EngineDone => bundleRequest?.IsDone ?? rawRequest?.IsDone ?? false;

    private string? EngineError => bundleRequest is not null ? (bundleRequest.IsDone ? bundleRequest.Error : null) : rawRequest?.Error;

    public override bool IsDone() => isOver;

    public override float Progress()
    {
        if (isOver)
        {
            return 1f;
        }
        if (!HasEngineRequest)
        {
            return 0f;
        }
        return bundleRequest?.DownloadProgress ?? rawRequest!.DownloadProgress;
    }

    /// <summary>The request's error text; null when there is none or no request.</summary>
    public string? error => string.IsNullOrEmpty(EngineError) ? null : EngineError;

    /// <summary>The body of a raw download; null for a bundle request or before it is done.</summary>
    public byte[]? bytes => rawRequest is { IsDone: true } r && r.Error is null ? r.Bytes : null;

    public string? text => rawRequest is { IsDone: true } r && r.Error is null ? r.Text : null;

    /// <summary>The bundle of a finished bundle request; taking it makes it the taker's to unload.</summary>
    public AssetBundle? assetbundle => bundleRequest is { IsDone: true } r ? r.AssetBundle : null;

    /// <summary>Disposes and forgets the engine request and goes back to the pool; the other fields stay until the next Init.</summary>
    public override void Dispose()
    {
        bundleRequest?.Dispose();
        rawRequest?.Dispose();
        bundleRequest = null;
        rawRequest = null;
        Recycle(this);
    }
}
