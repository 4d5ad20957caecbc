using System.Collections;
using System.Numerics;
using Engine;
using LuaBinding;
using Shell.Core;
using Shell.Resources;

namespace Shell.Scenes;

/// <summary>One renderer's lightmap placement: which lightmap and the scale (x, y) and offset (z, w) of its coordinates.</summary>
public sealed class RendererInfo
{
    public Renderer? renderer;
    public int lightmapIndex;
    public Vector4 lightmapOffsetScale = new(1, 1, 0, 0);
}

/// <summary>What one lighting mode of a scene sets.</summary>
public sealed class SaveLightmapData
{
    public RendererInfo[]? rendererInfo;
    public Terrain? terrain;
    public int terrainLightmapIndex;
    public Vector4 terrainLightmapOffsetScale = new(1, 1, 0, 0);
    public GameObject? activeGo;
    public GameObject? lightGo;
    public Color fogColor = new(0.5f, 0.5f, 0.5f, 1f);
}

/// <summary>The authored lighting modes of a scene, on its root object; mode m is entry m - 1.</summary>
public sealed class PrefabLightmapData2 : Behaviour
{
    public int saveMode = 1;
    public SaveLightmapData?[]? saveLightMapDatas = new SaveLightmapData?[3];
}

/// <summary>Switches a scene between lighting modes: the mode's lightmap bundle, the terrain's lightmap placement, the
/// fog colour, the mode's own object and the light pose handed to the projector shadow.</summary>
/// <remarks>
/// Renderers keep the lightmap indices baked into the scene; each mode's bundle holds its lightmaps in that order.
/// Only the newest switch installs anything: one asked for while another still loads supersedes it, and
/// <see cref="loadFinish"/> turns true when the newest has ended, so the scene never ends in a mode asked for earlier
/// just because its bundle came in later. The lightmaps a switch replaces are destroyed when an earlier switch of this
/// controller loaded them: nothing else frees unused textures, so their GPU copies would pile up with every switch.
/// Main thread only.
/// </remarks>
[LuaExport("LightController", Members =
[
    nameof(FindLightmapDatas), nameof(SetShadowProjector), nameof(ChangeLightMode), nameof(ShowShadow), nameof(loadFinish),
    nameof(lightmapDatas), nameof(lightsGo), nameof(shadowProjector),
])]
public sealed class LightController : Behaviour
{
    public const string ABNAME_LIGHTMAP = "Scenes/s_{0:D3}/lightmap{1}";

    private int currentMode;
    public PrefabLightmapData2? lightmapDatas;
    public GameObject? lightsGo;
    public ShadowProjector? shadowProjector;
    private bool mLoadFinish;
    private int _switch;
    private Texture2D[] _installed = [];

    public bool loadFinish => mLoadFinish;

    [LuaHide]
    public int CurrentMode => currentMode;

    public static string LightmapBundlePath(int mapId, int mode) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, ABNAME_LIGHTMAP, mapId, mode);

    public void FindLightmapDatas(GameObject go) => lightmapDatas = go?.GetComponent<PrefabLightmapData2>();

    public void SetShadowProjector(ShadowProjector? projector)
    {
        shadowProjector = projector;
        if (currentMode != 0)
        {
            SetShadowProjectorProperty(currentMode);
        }
    }

    public void ChangeLightMode(int mapId, int mode)
    {
        mLoadFinish = false;
        int id = ++_switch;
        var datas = lightmapDatas?.saveLightMapDatas;
        if (datas is null || datas.Length == 0 || mode < 1 || mode > datas.Length || datas[mode - 1] is null)
        {
            mLoadFinish = true;
            return;
        }
        StartRoutine(Switch(id, mapId, mode));
    }

    private IEnumerator Switch(int id, int mapId, int mode)
    {
        var bundleName = AssetBundleUtility.AssetBundlePathToAssetBundleName(LightmapBundlePath(mapId, mode));
        if (bundleName is null)
        {
            Finish(id, installed: false, mode);
            yield break;
        }
        var request = AssetBundleManager.Instance.RequestAssetBundleAsync(bundleName);
        yield return request;
        var bundle = request.assetbundle;
        var textures = new List<Texture2D>();
        if (bundle is not null)
        {
            foreach (var asset in bundle.LoadAllAssets())
            {
                if (asset is Texture2D t)
                {
                    textures.Add(t);
                }
            }
            bundle.Unload(false);
        }
        request.Dispose();
        // A newer switch, or a request that brought no bundle, leaves the scene as it is.
        if (id != _switch || bundle is null)
        {
            Finish(id, installed: false, mode);
            yield break;
        }
        var datas = lightmapDatas?.saveLightMapDatas;
        if (datas is null || mode > datas.Length || datas[mode - 1] is not { } record)
        {
            Finish(id, installed: false, mode);
            yield break;
        }
        var maps = new LightmapData[textures.Count];
        for (int i = 0; i < maps.Length; i++)
        {
            maps[i] = new LightmapData { LightmapColor = textures[i] };
        }
        if (IsAlive(record.terrain))
        {
            record.terrain!.LightmapIndex = record.terrainLightmapIndex;
            record.terrain.LightmapScaleOffset = record.terrainLightmapOffsetScale;
        }
        LightmapSettings.LightmapsMode = LightmapsMode.NonDirectional;
        LightmapSettings.Lightmaps = maps;
        // The previous mode's textures came from this controller's bundle loads and nothing else points at them.
        foreach (var old in _installed)
        {
            if (!textures.Contains(old))
            {
                Destroy(old);
            }
        }
        _installed = textures.ToArray();
        RenderSettings.FogColor = record.fogColor;
        for (int i = 0; i < datas.Length; i++)
        {
            if (datas[i]?.activeGo is { } go && IsAlive(go))
            {
                go.SetActive(mode == i + 1);
            }
        }
        lightsGo = record.lightGo;
        if (shadowProjector is not null)
        {
            SetShadowProjectorProperty(mode);
        }
        Finish(id, installed: true, mode);
    }

    private void Finish(int id, bool installed, int mode)
    {
        if (id != _switch)
        {
            return;
        }
        mLoadFinish = true;
        if (installed)
        {
            currentMode = mode;
        }
    }

    public void ShowShadow(bool show)
    {
        if (IsAlive(shadowProjector))
        {
            shadowProjector!.GameObject.SetActive(show);
        }
    }

    /// <summary>Hands the light object's world pose to the projector shadow; the argument is not used.</summary>
    public void SetShadowProjectorProperty(int lightMode)
    {
        if (!IsAlive(lightsGo) || !IsAlive(shadowProjector))
        {
            return;
        }
        var p = lightsGo!.Transform.Position;
        var r = lightsGo.Transform.Rotation;
        shadowProjector!.SetLightProperty(p.X, p.Y, p.Z, r.X, r.Y, r.Z, r.W);
    }

    public static void ApplyRendererInfo(RendererInfo?[]? infos)
    {
        if (infos is null)
        {
            return;
        }
        for (int i = 0; i < infos.Length; i++)
        {
            var info = infos[i];
            if (info is null || !IsAlive(info.renderer))
            {
                Logger.LogError("i " + i);
                continue;
            }
            info.renderer!.LightmapIndex = info.lightmapIndex;
            info.renderer.LightmapScaleOffset = info.lightmapOffsetScale;
        }
    }
}

/// <summary>Brings an object template's own baked lightmaps into the scene it is placed in, once, when it is made:
/// its lightmaps are appended to the scene's and its renderers pointed at them.</summary>
/// <remarks>A later mode switch replaces all of the scene's lightmaps, appended ones included.</remarks>
public sealed class PrefabLightmapData : Behaviour
{
    public RendererInfo?[]? m_RendererInfo;
    public Texture2D?[]? m_Lightmaps;

    protected override void Awake()
    {
        if (m_RendererInfo is null || m_RendererInfo.Length == 0)
        {
            return;
        }
        var existing = LightmapSettings.Lightmaps;
        var added = m_Lightmaps ?? [];
        var combined = new LightmapData[existing.Length + added.Length];
        Array.Copy(existing, combined, existing.Length);
        for (int i = 0; i < added.Length; i++)
        {
            combined[existing.Length + i] = new LightmapData { LightmapColor = added[i] };
        }
        ApplyRendererInfo(m_RendererInfo, existing.Length);
        LightmapSettings.Lightmaps = combined;
    }

    public static void ApplyRendererInfo(RendererInfo?[] infos, int lightmapOffsetIndex)
    {
        foreach (var info in infos)
        {
            if (info is null || !IsAlive(info.renderer))
            {
                continue;
            }
            info.renderer!.LightmapIndex = info.lightmapIndex + lightmapOffsetIndex;
            info.renderer.LightmapScaleOffset = info.lightmapOffsetScale;
        }
    }
}
