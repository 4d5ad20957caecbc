namespace Engine;

/// <summary>Fetches a bundle file by address and loads it: "file://", the package form "jar:file://...!/assets/..." or "http://".</summary>
/// <remarks>
/// Timing, fixed so that frame counts can be relied on: a local file is read and checked inside <see cref="Send"/>, and
/// the request reports done from the frame after the one in which it was sent (sent between frames: from the next
/// frame). An http request is done in the frame its transfer completes, the earliest being the next frame; the bundle
/// is then checked on the main thread. A missing, truncated or damaged file ends the request with
/// <see cref="Error"/> set and no bundle; nothing is thrown. No version, no checksum beyond the file's own hash, and
/// no time-out unless <see cref="Bounds"/> sets one. The bundle belongs to whoever reads <see cref="AssetBundle"/>; a bundle nobody took is unloaded
/// (keeping nothing) by <see cref="Dispose"/>. Main thread only.
/// </remarks>
public sealed class AssetBundleWebRequest : IAsyncOperation, IDisposable
{
    private int _sentInFrame;
    private WebRequest? _remote;
    private AssetBundle? _bundle;
    private bool _bundleTaken;
    private bool _localDone;
    private bool _disposed;

    private AssetBundleWebRequest(string url)
    {
        Url = url;
    }

    public static AssetBundleWebRequest Get(string url) => new(url ?? throw new ArgumentNullException(nameof(url)));

    public string Url { get; }

    public bool IsSent { get; private set; }

    /// <summary>The most bytes a bundle fetched over http may have (see <see cref="WebRequest.MaxBodyBytes"/>); 0: no
    /// limit. Local files are read from disk and not limited.</summary>
    public long MaxBodyBytes
    {
        get => Bounds.MaxBodyBytes;
        set => Bounds = Bounds with { MaxBodyBytes = value };
    }

    /// <summary>The time-outs, size limit and lowest rate of a fetch over http (see <see cref="WebRequest.Bounds"/>); none by default.</summary>
    public RequestBounds Bounds { get; set; }

    /// <summary>The failure's text; null on success.</summary>
    public string? Error { get; private set; }

    public bool IsNetworkError { get; private set; }

    public bool IsHttpError { get; private set; }

    public bool IsDone
    {
        get
        {
            if (!IsSent)
            {
                return false;
            }
            if (_remote is not null)
            {
                if (!_remote.IsDone)
                {
                    return false;
                }
                FinishRemote();
                return true;
            }
            return _localDone && CurrentFrame > _sentInFrame;
        }
    }

    /// <summary>0 to 1; 1 once done.</summary>
    public float DownloadProgress => IsDone ? 1f : _remote?.DownloadProgress ?? 0f;

    /// <summary>The loaded bundle once done, or null when the request failed; reading it hands the bundle to the caller.</summary>
    public AssetBundle? AssetBundle
    {
        get
        {
            if (!IsDone)
            {
                return null;
            }
            _bundleTaken = true;
            return _bundle;
        }
    }

    public AssetBundleWebRequest Send()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (IsSent)
        {
            throw new InvalidOperationException("The request has already been sent.");
        }
        IsSent = true;
        _sentInFrame = CurrentFrame;
        var local = PackageUrl.ToLocalPath(Url);
        if (local is not null)
        {
            if (!File.Exists(local))
            {
                Fail($"Cannot read file: {local}", network: true);
            }
            else if (!AssetBundle.TryLoadFromFile(local, out _bundle, out var error))
            {
                Fail(error, network: false);
            }
            _localDone = true;
            return this;
        }
        if (Url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || Url.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
        {
            _remote = WebRequest.Get(Url);
            _remote.Bounds = Bounds;
            _remote.Send();
            return this;
        }
        Fail($"Unsupported address: {Url}", network: true);
        _localDone = true;
        return this;
    }

    private void FinishRemote()
    {
        if (_remote is null || _bundle is not null || Error is not null)
        {
            return;
        }
        if (_remote.Error is { Length: > 0 } e)
        {
            IsHttpError = _remote.IsHttpError;
            Fail(e, network: _remote.IsNetworkError);
            return;
        }
        var name = Path.GetFileName(new Uri(Url).AbsolutePath);
        if (!AssetBundle.TryLoadFromMemory(_remote.Bytes, name, out _bundle, out var error))
        {
            Fail(error, network: false);
        }
    }

    private void Fail(string error, bool network)
    {
        Error = error;
        IsNetworkError = network;
        _bundle = null;
    }

    private static int CurrentFrame => EngineHost.HasCurrent ? EngineHost.Current.Time.FrameCount : 0;

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        _remote?.Dispose();
        _remote = null;
        if (!_bundleTaken)
        {
            _bundle?.Unload(true);
        }
        _bundle = null;
    }
}
