using Engine;
using Engine.UI;
using Shell.Core;

namespace Shell.UI;

/// <summary>The graphic of a sprite layer: draws the mesh its <see cref="InlineSpriteManager"/> gives it, with the emoji texture.</summary>
/// <remarks>It adds no geometry of its own: a rebuild keeps the mesh the manager wrote.</remarks>
public class InlineSprite : Graphic
{
    [NonCloned] private InlineSpriteAsset? mInlineSpriteAsset;
    [NonCloned] private bool _reportedNoTexture;

    /// <summary>The stored asset, else the manager's once it has arrived.</summary>
    public InlineSpriteAsset? InlineSpriteAsset
    {
        get
        {
            if (mInlineSpriteAsset is null)
            {
                var manager = InlineTextManager.Instance;
                mInlineSpriteAsset = manager.CheckSpriteAsset() ? manager.inlineSpriteAsset : null;
            }
            return mInlineSpriteAsset;
        }
    }

    public override Texture2D? MainTexture
    {
        get
        {
            var asset = InlineSpriteAsset;
            if (asset is null)
            {
                return Texture2D.White;
            }
            if (asset.TextureSource is null || !IsAlive(asset.TextureSource))
            {
                if (!_reportedNoTexture)
                {
                    _reportedNoTexture = true;
                    Logger.LogError("InlineSpriteGraphic: SpriteAsset.texSource is null");
                }
                return Texture2D.White;
            }
            return asset.TextureSource;
        }
    }

    protected override void Awake()
    {
        if (InlineSpriteAsset?.TextureSource is null)
        {
            InlineTextManager.Instance.RebulidSpriteData();
        }
        base.Awake();
    }

    /// <summary>Takes a texture that arrived since the last draw.</summary>
    public void UpdateMaterial()
    {
        _ = MainTexture;
        SetVerticesDirty();
    }

    public SpriteAssetInfo? GetSpriteInfo(int index) => InlineTextManager.Instance.GetSpriteInfo(index);

    public SpriteAssetInfo? GetSpriteInfo(string name) => InlineTextManager.Instance.GetSpriteInfo(name);

    public List<SpriteAssetInfo>? GetSpriteInfosFromPrefix(string prefix) => InlineTextManager.Instance.GetSpriteInfosFromPrefix(prefix);

    public List<string>? GetSpriteNamesFromPrefix(string prefix) => InlineTextManager.Instance.GetSpriteNamesFromPrefix(prefix);

    protected override void UpdateGeometry()
    {
    }
}
