using System.Collections;
using Engine;
using LuaBinding;
using Shell.Core;
using Shell.Resources;

namespace Shell.UI;

/// <summary>Holds the emoji sprite asset for the whole run and answers sprite lookups by name.</summary>
/// <remarks>
/// The asset is requested from the resource manager by the first lookup that needs it; exactly one load runs at a time.
/// A load that yields no sprite asset lets the next check try again; a path the asset map lacks ends loading for the run.
/// </remarks>
[LuaExport("InlineTextManager")]
[AddedInCodeOnly]
public class InlineTextManager : Behaviour
{
    private static InlineTextManager? mInstance;

    public InlineSpriteAsset? inlineSpriteAsset;

    [NonCloned] private Dictionary<string, SpriteAssetInfo>? mSpriteInfoDic;
    [NonCloned] private readonly List<string> mSpriteNameOrder = new();

    public string defaultSpriteAssetResPath = "Textures/Emoji/default_emoji.asset";

    [NonCloned] private bool isLoading;

    /// <summary>The single manager; the first call makes an object "InlineTextManager" that survives scene loads.</summary>
    public static InlineTextManager Instance
    {
        get
        {
            if (mInstance is null || !IsAlive(mInstance))
            {
                var go = new GameObject(nameof(InlineTextManager));
                DontDestroyOnLoad(go);
                mInstance = go.AddComponent<InlineTextManager>();
            }
            return mInstance;
        }
    }

    protected override void Awake() => CheckSpriteAsset();

    protected override void OnDestroy()
    {
        if (mInstance == this)
        {
            mInstance = null;
        }
    }

    /// <summary>True when the asset and its texture are present; otherwise starts a load (unless one runs) and answers false.</summary>
    [LuaHide]
    public bool CheckSpriteAsset()
    {
        if (inlineSpriteAsset?.TextureSource is not null)
        {
            return true;
        }
        if (!isLoading)
        {
            isLoading = true;
            if (Application.IsPlaying)
            {
                StartRoutine(LoadSpriteAsset());
            }
        }
        return false;
    }

    private IEnumerator LoadSpriteAsset()
    {
        var loader = AssetBundleManager.Instance.LoadAssetAsync(defaultSpriteAssetResPath, typeof(SpriteAtlas));
        if (loader is null)
        {
            // The map has no such asset: asking again cannot help.
            yield break;
        }
        yield return loader;
        inlineSpriteAsset = loader.asset switch
        {
            SpriteAtlas atlas => InlineSpriteAsset.FromAtlas(atlas),
            _ => null,
        };
        loader.Dispose();
        isLoading = false;
    }

    /// <summary>Whether the asset and its texture are here, without starting a load.</summary>
    internal bool HasSpriteAsset => inlineSpriteAsset?.TextureSource is not null;

    public InlineSpriteAsset? InlineSpriteAsset
    {
        get => CheckSpriteAsset() ? inlineSpriteAsset : null;
        set
        {
            if (value is null)
            {
                Logger.LogError("InlineTextManager Value input is nill");
                return;
            }
            inlineSpriteAsset = value;
        }
    }

    /// <summary>Builds or refreshes the name table; a later entry of the same name replaces an earlier one.</summary>
    public void RebulidSpriteData()
    {
        if (inlineSpriteAsset is null)
        {
            CheckSpriteAsset();
            if (inlineSpriteAsset is null)
            {
                return;
            }
        }
        mSpriteInfoDic ??= new Dictionary<string, SpriteAssetInfo>(StringComparer.Ordinal);
        foreach (var info in inlineSpriteAsset.listSpriteInfor)
        {
            if (info?.name is null)
            {
                continue;
            }
            if (!mSpriteInfoDic.ContainsKey(info.name))
            {
                mSpriteNameOrder.Add(info.name);
            }
            mSpriteInfoDic[info.name] = info;
        }
    }

    public SpriteAssetInfo? GetSpriteInfo(int index)
    {
        if (inlineSpriteAsset is null)
        {
            CheckSpriteAsset();
        }
        var list = inlineSpriteAsset?.listSpriteInfor;
        return list is null || index < 0 || index >= list.Count ? null : list[index];
    }

    public SpriteAssetInfo? GetSpriteInfo(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }
        if (inlineSpriteAsset is null)
        {
            CheckSpriteAsset();
        }
        if (mSpriteInfoDic is null)
        {
            RebulidSpriteData();
            if (mSpriteInfoDic is null)
            {
                return null;
            }
        }
        return mSpriteInfoDic.TryGetValue(name, out var info) ? info : null;
    }

    /// <summary>The frames prefix_0 to prefix_7 that exist, in frame order; null for an empty prefix.</summary>
    public List<SpriteAssetInfo>? GetSpriteInfosFromPrefix(string prefix)
    {
        if (string.IsNullOrEmpty(prefix))
        {
            return null;
        }
        if (mSpriteInfoDic is null)
        {
            RebulidSpriteData();
        }
        var found = new List<SpriteAssetInfo>();
        if (mSpriteInfoDic is null)
        {
            return found;
        }
        for (int i = 0; i < 8; i++)
        {
            if (mSpriteInfoDic.TryGetValue(prefix + "_" + i, out var info))
            {
                found.Add(info);
            }
        }
        return found;
    }

    public List<string>? GetSpriteNamesFromPrefix(string prefix) =>
        GetSpriteInfosFromPrefix(prefix)?.Select(static i => i.name).ToList();

    /// <summary>The distinct emoji names (the part before "_"), in order of first appearance.</summary>
    public List<string>? GetAllEmojiNames()
    {
        if (inlineSpriteAsset is null)
        {
            CheckSpriteAsset();
            if (inlineSpriteAsset is null)
            {
                return null;
            }
        }
        if (mSpriteInfoDic is null)
        {
            RebulidSpriteData();
        }
        var names = new List<string>();
        foreach (var name in mSpriteNameOrder)
        {
            var parts = name.Split('_');
            if (parts.Length != 2)
            {
                EngineLog.Log("GetAllEmojiNames Split Fail");
                continue;
            }
            if (!names.Contains(parts[0]))
            {
                names.Add(parts[0]);
            }
        }
        return names;
    }
}
