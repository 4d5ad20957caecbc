/*
 * Checks how LightController switches a scene between light modes and how lightmap records reach
 * renderers. The constructor builds content with two lightmap bundles for map 7, a root object
 * with three mode records, and a controller that has read them through FindLightmapDatas. A switch
 * that needs a bundle loads over several frames, so the tests call ChangeLightMode, step the host
 * until loadFinish is true, and then look at the static LightmapSettings and RenderSettings. The
 * last two tests leave the switch out and apply renderer records through PrefabLightmapData and
 * ApplyRendererInfo.
 */
using System.Numerics;
using Engine;
using Shell.Scenes;
using Shell.Tests.Resources;

namespace Shell.Tests.Scene;

public sealed class LightControllerTests : IDisposable
{
    private readonly ResourceFixture _f = new(content =>
    {
        // Only map 7's modes 1 and 2 have a bundle; the test that asks for map 8 depends on that.
        SceneContent.Put(content, "bundles.json", System.Text.Encoding.UTF8.GetBytes(
            """{ "folders": ["Scenes/s_007/lightmap1", "Scenes/s_007/lightmap2"] }"""));
        SceneContent.Put(content, "Scenes/s_007/lightmap1/day_0.bmp", SceneContent.Bmp(1, 1));
        SceneContent.Put(content, "Scenes/s_007/lightmap2/night_0.bmp", SceneContent.Bmp(2, 2));
        SceneContent.Put(content, "Scenes/s_007/lightmap2/night_1.bmp", SceneContent.Bmp(3, 3));
    });

    private readonly LightController _lc;
    private readonly GameObject[] _active = new GameObject[3];
    private readonly GameObject _light2;
    private readonly Terrain _terrain;

    public LightControllerTests()
    {
        _f.BuildAndInitialize();
        var root = new GameObject("map");
        var datas = root.AddComponent<PrefabLightmapData2>();
        _terrain = new GameObject("terrain").AddComponent<Terrain>();
        _light2 = new GameObject("light2");
        _light2.Transform.Position = new Vector3(1, 20, 3);
        // The light looks straight down. Z serves as the up direction because Y would be parallel
        // to the view.
        _light2.Transform.Rotation = MathUtil.LookRotation(-Vector3.UnitY, Vector3.UnitZ);
        for (int i = 0; i < 3; i++)
        {
            _active[i] = new GameObject("mode" + (i + 1));
        }
        // Mode n uses record n - 1. The third record names no object, so no switch touches
        // _active[2].
        datas.saveLightMapDatas =
        [
            new SaveLightmapData { activeGo = _active[0], lightGo = new GameObject("light1"), fogColor = new Color(1, 0, 0, 1) },
            new SaveLightmapData
            {
                activeGo = _active[1], lightGo = _light2, fogColor = new Color(0, 0, 1, 1),
                terrain = _terrain, terrainLightmapIndex = 1, terrainLightmapOffsetScale = new Vector4(0.5f, 0.5f, 0.25f, 0),
            },
            new SaveLightmapData { activeGo = null },
        ];
        _lc = new GameObject("lights").AddComponent<LightController>();
        _lc.FindLightmapDatas(root);
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The Projector is added first because ShadowProjector works with the one on its own object.
    /// </summary>
    private ShadowProjector Shadow()
    {
        var go = new GameObject("shadow");
        go.AddComponent<Projector>();
        return go.AddComponent<ShadowProjector>();
    }

    [Theory]
    [InlineData(7, 2, "Scenes/s_007/lightmap2")]
    [InlineData(123, 1, "Scenes/s_123/lightmap1")]
    [InlineData(1234, 3, "Scenes/s_1234/lightmap3")]
    public void The_bundle_path_has_at_least_three_digits(int map, int mode, string path)
    {
        // The map number is padded with zeros to three digits and longer numbers are kept whole: 7
        // gives 007, 1234 stays 1234.
        Assert.Equal(path, LightController.LightmapBundlePath(map, mode));
    }

    [Fact]
    public void A_switch_installs_the_modes_lightmaps_fog_terrain_objects_and_light_pose()
    {
        var shadow = Shadow();
        _lc.SetShadowProjector(shadow);
        // No mode has been switched to yet, so there is no light pose to hand over.
        Assert.Equal(Vector3.Zero, shadow.Transform.Position);
        _active[2].SetActive(true);

        _lc.ChangeLightMode(7, 2);
        // The bundle is still loading when the call returns; the steps below let it finish.
        Assert.False(_lc.loadFinish);
        _f.StepUntilWithRealTime(() => _lc.loadFinish);

        var maps = LightmapSettings.Lightmaps;
        // The lightmaps stand in name order, which matters because renderers refer to them by
        // index.
        Assert.Equal(["night_0", "night_1"], maps.Select(m => m.LightmapColor!.Name));
        Assert.Equal(LightmapsMode.NonDirectional, LightmapSettings.LightmapsMode);
        Assert.Equal(new Color(0, 0, 1, 1), RenderSettings.FogColor);
        Assert.Equal((1, new Vector4(0.5f, 0.5f, 0.25f, 0)), (_terrain.LightmapIndex, _terrain.LightmapScaleOffset));
        // Mode 1's object is off and mode 2's on; the third stays on because its record does not
        // name it.
        Assert.Equal([false, true, true], _active.Select(g => g.ActiveSelf));
        Assert.Same(_light2, _lc.lightsGo);
        Assert.Equal(2, _lc.CurrentMode);
        Assert.Equal(_light2.Transform.Rotation, shadow.Transform.Rotation);

        // Set after a switch, a projector gets the pose at once.
        var later = Shadow();
        _lc.SetShadowProjector(later);
        Assert.Equal(new Vector3(1, 20, 3), later.Transform.Position);
        // The call acts on the projector set last, not on the first one.
        _lc.ShowShadow(false);
        Assert.False(later.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_newer_switch_supersedes_one_still_loading()
    {
        _lc.ChangeLightMode(7, 2);
        // This comes before any step, so the first switch is still loading when the second
        // replaces it.
        _lc.ChangeLightMode(7, 1);
        _f.StepUntilWithRealTime(() => _lc.loadFinish);
        // Two further steps give the older load time to arrive, which shows that its late result
        // is dropped and not merely slower.
        _f.Host.Step();
        _f.Host.Step();
        Assert.Equal(1, _lc.CurrentMode);
        Assert.Equal(["day_0"], LightmapSettings.Lightmaps.Select(m => m.LightmapColor!.Name));
        Assert.Equal([true, false, true], _active.Select(g => g.ActiveSelf));
    }

    [Fact]
    public void The_lightmaps_a_switch_replaces_are_released()
    {
        _lc.ChangeLightMode(7, 2);
        _f.StepUntilWithRealTime(() => _lc.loadFinish);
        // ToArray reads the textures now; a query left unevaluated would read them only after the
        // next switch.
        var night = LightmapSettings.Lightmaps.Select(m => m.LightmapColor!).ToArray();
        _lc.ChangeLightMode(7, 1);
        _f.StepUntilWithRealTime(() => _lc.loadFinish);
        // The extra step allows the release to come a frame after loadFinish.
        _f.Host.Step();
        Assert.All(night, t => Assert.False(EngineObject.IsAlive(t)));
        Assert.True(EngineObject.IsAlive(LightmapSettings.Lightmaps[0].LightmapColor));
    }

    [Theory]
    [InlineData(7, 0)]
    [InlineData(7, 4)]
    public void A_mode_without_an_entry_ends_at_once_with_nothing_changed(int map, int mode)
    {
        _lc.ChangeLightMode(map, mode);
        // There is no step before this check: modes 0 and 4 lie just outside the three records, so
        // the switch ends inside the call.
        Assert.True(_lc.loadFinish);
        Assert.Empty(LightmapSettings.Lightmaps);
        Assert.Equal(0, _lc.CurrentMode);
    }

    [Fact]
    public void A_bundle_that_cannot_be_had_ends_the_switch_with_the_scene_unchanged()
    {
        // A colour that no record uses shows whether the failed switch wrote any fog.
        RenderSettings.FogColor = new Color(0, 1, 0, 1);
        // Mode 1 has a record, so the switch goes as far as the load and fails there; that is why
        // this one needs steps to end.
        _lc.ChangeLightMode(8, 1);
        _f.StepUntilWithRealTime(() => _lc.loadFinish);
        Assert.Equal(new Color(0, 1, 0, 1), RenderSettings.FogColor);
        Assert.Equal(0, _lc.CurrentMode);
    }

    [Fact]
    public void A_template_appends_its_lightmaps_after_the_scenes()
    {
        // Five lightmaps already in the scene push the template's own indices up by 5: 0 becomes
        // 5, 1 becomes 6, and the list grows to 7.
        LightmapSettings.Lightmaps = Enumerable.Range(0, 5).Select(_ => new LightmapData()).ToArray();
        var template = new GameObject("house");
        // Switched off first, the template does not apply its data until SetActive(true) below,
        // when the fields have been filled.
        template.SetActive(false);
        var a = new GameObject("a").AddComponent<MeshRenderer>();
        var b = new GameObject("b").AddComponent<MeshRenderer>();
        var data = template.AddComponent<PrefabLightmapData>();
        var maps = new[] { new Texture2D(1, 1, "h0"), new Texture2D(1, 1, "h1") };
        data.m_Lightmaps = maps;
        // The records run against the index order, so a mix-up of a record's position with its
        // lightmapIndex would show.
        data.m_RendererInfo =
        [
            new RendererInfo { renderer = b, lightmapIndex = 1, lightmapOffsetScale = new Vector4(2, 2, 0, 0) },
            new RendererInfo { renderer = a, lightmapIndex = 0 },
        ];
        template.SetActive(true);
        Assert.Equal((5, 6), (a.LightmapIndex, b.LightmapIndex));
        Assert.Equal(new Vector4(2, 2, 0, 0), b.LightmapScaleOffset);
        Assert.Equal(7, LightmapSettings.Lightmaps.Length);
        Assert.Same(maps[1], LightmapSettings.Lightmaps[6].LightmapColor);
    }

    [Fact]
    public void ApplyRendererInfo_reports_a_record_without_a_renderer_and_goes_on()
    {
        var r = new GameObject("r").AddComponent<MeshRenderer>();
        // The index is written as given, with no offset added. The record without a renderer logs
        // its position, "i 0", and the loop goes on to the next.
        LightController.ApplyRendererInfo([new RendererInfo { renderer = null }, new RendererInfo { renderer = r, lightmapIndex = 3 }]);
        Assert.Equal(3, r.LightmapIndex);
        Assert.Equal(["i 0"], _f.Errors);
    }
}
