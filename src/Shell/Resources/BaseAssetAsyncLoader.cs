using Engine;

namespace AssetBundles;

/// <summary>An operation that answers one asset.</summary>
public abstract class BaseAssetAsyncLoader : ResourceAsyncOperation
{
    /// <summary>The loaded asset, or null when the load failed.</summary>
    public EngineObject? asset { get; protected set; }

    public override void Dispose() => asset = null;
}
