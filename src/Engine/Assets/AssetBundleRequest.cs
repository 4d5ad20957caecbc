namespace Engine;

/// <summary>An asynchronous load of one asset or of all assets out of a loaded bundle.</summary>
/// <remarks>
/// The objects are made when the request is made; the request reports done from the frame after the one in which
/// it was made (made between frames: from the next frame). So code that starts a load and looks at it again in the
/// next frame finds it done, and a routine that yields it resumes in the next frame.
/// </remarks>
public sealed class AssetBundleRequest : IAsyncOperation
{
    private readonly int _madeInFrame;

    internal AssetBundleRequest(EngineObject? asset, EngineObject[] allAssets, string[] allAssetNames)
    {
        Asset = asset;
        AllAssets = allAssets;
        AllAssetNames = allAssetNames;
        _madeInFrame = EngineHost.HasCurrent ? EngineHost.Current.Time.FrameCount : 0;
    }

    public bool IsDone => !EngineHost.HasCurrent || EngineHost.Current.Time.FrameCount > _madeInFrame;

    public float Progress => IsDone ? 1f : 0f;

    /// <summary>The asset (for a load of all assets, the first); null when the bundle did not hold it.</summary>
    public EngineObject? Asset { get; }

    /// <summary>Every object loaded, in the bundle's order.</summary>
    public EngineObject[] AllAssets { get; }

    /// <summary>The bundle's names of <see cref="AllAssets"/>, position by position.</summary>
    public string[] AllAssetNames { get; }
}
