using Engine;

namespace AssetBundles;

/// <summary>An always-done asset loader of the editor mode; never made in this build (<see cref="Shell.Resources.AssetBundleConfig.IsEditorMode"/> is false).</summary>
public sealed class EditorAssetAsyncLoader : BaseAssetAsyncLoader
{
    public EditorAssetAsyncLoader(EngineObject? obj) => asset = obj;

    public override void Update()
    {
    }

    public override bool IsDone() => true;

    public override float Progress() => 1f;
}
