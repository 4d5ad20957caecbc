using System.Collections;
using System.Globalization;
using Engine;
using Engine.UI;
using Shell.Core;

namespace Shell.Resources;

/// <summary>Sprite atlases loaded from their own bundles on demand, the sprite cache, and package images for raw images.</summary>
public sealed partial class AssetBundleManager
{
    /// <summary>Bundle name of an atlas: "atlas/{0}_spriteatlas.assetbundle" with the name in lower case.</summary>
    public const string AtlasBundleNameFormat = "atlas/{0}_spriteatlas.assetbundle";

    private readonly Dictionary<string, SpriteAtlas?> spriteAtlasDict = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Dictionary<string, Sprite?>> spriteDict = new(StringComparer.Ordinal);
    private bool _atlasCallbackSet;

    /// <summary>Serves the engine's late atlas requests from the atlas bundles; called once by the launcher.</summary>
    public void SetAtlasRequestCallback()
    {
        if (_atlasCallbackSet)
        {
            return;
        }
        _atlasCallbackSet = true;
        SpriteAtlasManager.atlasRequested += OnAtlasRuquested;
    }

    /// <summary>Answers one late atlas request with the atlas for <paramref name="tag"/>, or with none.</summary>
    public void OnAtlasRuquested(string tag, Action<SpriteAtlas?> action)
    {
        if (!spriteAtlasDict.TryGetValue(tag, out var atlas))
        {
            atlas = null;
            var bundle = OpenBundleFile(AtlasBundleName(tag));
            if (bundle is not null)
            {
                atlas = bundle.LoadAsset<SpriteAtlas>(tag);
                bundle.Unload(false);
            }
            if (atlas is not null)
            {
                spriteAtlasDict.TryAdd(tag, atlas);
            }
        }
        action(atlas);
    }

    /// <summary>The cached atlas, else the atlas loaded from its bundle and cached (none too, when the bundle lacks it).</summary>
    public SpriteAtlas? LoadAtlas(string atlasName)
    {
        if (spriteAtlasDict.TryGetValue(atlasName, out var cached))
        {
            return cached;
        }
        var bundle = OpenBundleFile(AtlasBundleName(atlasName));
        if (bundle is null)
        {
            return null;
        }
        var atlas = bundle.LoadAsset<SpriteAtlas>(atlasName);
        spriteAtlasDict[atlasName] = atlas;
        bundle.Unload(false);
        return atlas;
    }

    public SpriteAtlas? GetAtlasCache(string atlasName) => spriteAtlasDict.TryGetValue(atlasName, out var a) ? a : null;

    /// <summary>The sprite of an atlas, through the two-level sprite cache.</summary>
    public Sprite? LoadImageSpFromAtlas(string pSpriteName, string pAtlasName)
    {
        if (spriteDict.TryGetValue(pSpriteName, out var inner) && inner.TryGetValue(pAtlasName, out var known))
        {
            return known;
        }
        var atlas = LoadAtlas(pAtlasName);
        if (atlas is null)
        {
            return null;
        }
        var sprite = atlas.GetSprite(pSpriteName);
        if (inner is null)
        {
            inner = new Dictionary<string, Sprite?>(StringComparer.Ordinal);
            spriteDict[pSpriteName] = inner;
        }
        inner[pAtlasName] = sprite;
        return sprite;
    }

    public void ClearSpriteDict()
    {
        foreach (var inner in spriteDict.Values)
        {
            inner.Clear();
        }
        spriteDict.Clear();
    }

    /// <summary>Fetches an image of the package's assets folder into a raw image, on a routine of the manager's own object.</summary>
    /// <exception cref="ArgumentNullException">No image, or a destroyed one: the caller's fault, reported to the caller
    /// (a script gets a Lua error) instead of failing later inside the routine.</exception>
    public void RawImageSetTexture(RawImage image, string name)
    {
        if (!EngineObject.IsAlive(image))
        {
            throw new ArgumentNullException(nameof(image), "RawImageSetTexture needs an image.");
        }
        StartRoutine(LoadPackageImage(image, name));
    }

    private static IEnumerator LoadPackageImage(RawImage image, string name)
    {
        image.GameObject.SetActive(false);
        // On the desktop the package address is a plain file of the package folder.
        var url = PackageUrl.ForAsset(Application.PackagePath, name);
        var request = WebRequest.Get("file://" + PackageUrl.ToLocalPath(url));
        try
        {
            yield return request.Send();
            if (string.IsNullOrEmpty(request.Error))
            {
                // Decoded off the main thread: a full-screen image would otherwise hold up the start-up's frames. The
                // texture is new and reachable by nothing else until the decode has ended.
                var bytes = request.Bytes;
                var decode = Task.Run(() => Texture2D.TryFromImageBytes(bytes, name, out var t, out var why)
                    ? (t, (string?)null)
                    : ((Texture2D?)null, $"{url}: {why}"));
                var dispatcher = EngineHost.Current.Dispatcher;
                decode.ContinueWith(_ => dispatcher.Post(static () => { }), CancellationToken.None,
                    TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
                while (!decode.IsCompleted)
                {
                    yield return null;
                }
                var (texture, error) = decode.GetAwaiter().GetResult();
                if (error is not null)
                {
                    // A file that is there but cannot be decoded is a failed fetch like a missing one.
                    Logger.Log(error);
                }
                else if (EngineObject.IsAlive(image) && texture is not null)
                {
                    image.Texture = texture;
                    image.GameObject.SetActive(true);
                }
            }
            else
            {
                Logger.Log(request.Error);
            }
        }
        finally
        {
            request.Dispose();
        }
    }

    private static string AtlasBundleName(string atlasName) =>
        string.Format(CultureInfo.InvariantCulture, AtlasBundleNameFormat, atlasName.ToLowerInvariant());

    private void OnDisposeAtlases()
    {
        if (_atlasCallbackSet)
        {
            SpriteAtlasManager.atlasRequested -= OnAtlasRuquested;
            _atlasCallbackSet = false;
        }
        spriteAtlasDict.Clear();
        ClearSpriteDict();
    }
}
