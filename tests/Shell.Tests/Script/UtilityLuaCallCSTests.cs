/*
 * Runs short Lua bodies against the script helpers and checks either the text a body returns or
 * the state it leaves on engine objects. A test builds its own LuaRig, hands C# objects in as Lua
 * globals through rig.Lua, and runs scripts with rig.Run. Calls expected to raise go through
 * rig.ErrorOf, which gives back the message, while rig.Errors holds what was logged as an error.
 * Where a result depends on time or input, rig.Test.Steps advances the host between the script and
 * the assertion.
 */
using Engine;
using Shell.Core;

namespace Shell.Tests.Script;

/// <summary>
/// Three answers to a bad argument are kept apart here: the helper does nothing, it logs a line and
/// returns, or it raises in the calling script. Scripts can tell them apart, so moving a helper
/// from one to another changes its behaviour for them.
/// </summary>
public sealed class UtilityLuaCallCSTests
{
    // Each case builds what it needs and answers one text; "dead" is a destroyed object, "rt" has a rect transform.
    private const string Prelude = """
        local go = GameObject('go')
        local dead = GameObject('dead'); Engine.EngineObject.DestroyImmediate(dead)
        local rtGo = GameObject('ui'); local rt = rtGo:AddComponent(Engine.UI.RectTransform)
        local function v(p) return string.format('%g %g %g', p.X, p.Y, p.Z) end
        """;

    /// <summary>
    /// Omitted coordinates fall back to 1 for a scale and 0 for a position, and an anchored
    /// position on an object without a rect transform is ignored. Turning (1, 0, 0) by 90 degrees
    /// about y gives (0, 0, -1), and the same turn takes forward from +z to +x. The vertical text
    /// breaks between whole characters, so the emoji, two UTF-16 units, stays in one piece. The
    /// settings getters return a found flag and then the value, or the given default with false.
    /// Nil and a plain string both convert to enum number 0.
    /// </summary>
    [Theory]
    [InlineData("go.Transform.LocalPosition = Vector3(1.25, -2.5, 9); U.GoSetLocalPositionZ(go, 7); return v(go.Transform.LocalPosition)", "1.25 -2.5 7")]
    [InlineData("U.GoSetLocalPositionZ(dead, 7); U.GoSetLocalPositionFloat(nil, 1); return 'ok'", "ok")]
    [InlineData("U.GoSetLocalScaleFloat(go, 3, 3, 3); U.GoSetLocalScaleFloat(go); return v(go.Transform.LocalScale)", "1 1 1")]
    [InlineData("U.GoSetLocalPositionFloat(go, 3, 4, 5); U.GoSetLocalPositionFloat(go); return v(go.Transform.LocalPosition)", "0 0 0")]
    [InlineData("U.TfSetLocalPositionFloat(go.Transform, 2); return v(go.Transform.LocalPosition)", "2 0 0")]
    [InlineData("U.GoSetAnchoredPosition(go, 5, 6); return v(go.Transform.LocalPosition)", "0 0 0")]
    [InlineData("U.GoSetAnchoredPosition(rtGo, 5, 6); local p = rt.AnchoredPosition; return string.format('%g %g', p.X, p.Y)", "5 6")]
    [InlineData("U.TfSetSizeDelta(rt, 30, 40); local s = rt.SizeDelta; return string.format('%g %g', s.X, s.Y)", "30 40")]
    [InlineData("local x, y, z = U.GetV3Rotate(1, 0, 0, 0, 90, 0); return string.format('%.3f %.3f %.3f', x, y, z)", "0.000 0.000 -1.000")]
    [InlineData("local c = GameObject('c'); c.Transform:SetParent(go.Transform); local d = GameObject('d'); d.Transform:SetParent(c.Transform); return go:GoFindChild('c/d').Name", "d")]
    [InlineData("return tostring(U.GoFindChild(dead, 'c'))", "nil")]
    [InlineData("go.Transform:SetActive(false); return tostring(go.ActiveSelf)", "false")]
    [InlineData("local p = GameObject('p'); U.GoSetParent(go, p.Transform); U.SetParent(go.Transform, nil); return tostring(go.Transform.Parent)", "nil")]
    [InlineData("return tostring(rtGo.Transform:TfGetComponent(Engine.UI.RectTransform) == rt)", "true")]
    [InlineData("go:SetActive(false); return tostring(go.Transform:TfGetComponentInChildren(Engine.Transform))", "nil")]
    [InlineData("U.GoSetLocalRotateFloat(go, 0, 90, 0); local f = go.Transform.Forward; return string.format('%.3f %.3f %.3f', f.X, f.Y, f.Z)", "1.000 0.000 0.000")]
    [InlineData("return U.GetVerticalStr('abc')", "a\nb\nc")]
    [InlineData("return U.GetVerticalStr('a\U0001F600b')", "a\n\U0001F600\nb")]
    [InlineData("return U.GetSting2Hash('')", "371857150")]
    [InlineData("return U.GetSting2Hash('abc')", "1099313834")]
    [InlineData("return tostring(U.GetSting2Hash('OnOpenWinUi') == MessageName.OnOpenWinUi)", "true")]
    [InlineData("local ok, v = U.GetPlayerPrefsInt('missing', 17); return tostring(ok) .. ' ' .. v", "false 17")]
    [InlineData("U.SetPlayerPrefsInt('n', 5); local ok, v = U.GetPlayerPrefsInt('n', 0); return tostring(ok) .. ' ' .. v", "true 5")]
    [InlineData("U.SetPlayerPrefsFloat('f', 0.5); local ok, v = U.GetPlayerPrefsFloat('f', 0); return tostring(ok) .. ' ' .. v", "true 0.5")]
    [InlineData("return U.ConvertEnum2Int(Engine.Space.Self) .. ' ' .. U.ConvertEnum2Int(nil) .. ' ' .. U.ConvertEnum2Int('x')", "1 0 0")]
    [InlineData("return tostring(U.IsMobilePlatform()) .. ' ' .. tostring(U.IsEditorMode()) .. ' ' .. tostring(U.IsOverUI())", "false false false")]
    public void Helper_cases(string body, string expected)
    {
        using var rig = new LuaRig();
        // Prelude and body must be one chunk, because the prelude's names are Lua locals and end
        // with their chunk. The line break in front matters too: the raw string has none at its
        // end, so the prelude's closing "end" would run into "local".
        Assert.Equal(expected, rig.Run(Prelude + "\nlocal Vector3 = System.Numerics.Vector3\n" + body));
        // The nil and destroyed cases have to be silent as well as harmless, so a helper that logs
        // an error before returning fails here.
        Assert.Empty(rig.Errors);
    }

    /// <summary>
    /// These helpers raise on an absent argument where others ignore it. In the last case the
    /// script still holds a non-nil reference to the image, so it is the destroyed object, not a
    /// nil, that has to be noticed.
    /// </summary>
    [Theory]
    [InlineData("U.GetSting2Hash(nil)")]
    [InlineData("U.GetVerticalStr(nil)")]
    [InlineData("U.SetGoLayer(nil, 3)")]
    [InlineData("U.SetTextOverflow(nil, 0, true)")]
    [InlineData("U.RawImageSetTexture(nil, 'tx_loadingBg.jpg', 1366, 768)")]
    [InlineData("local gone = GameObject('g'):AddComponent(Engine.UI.RawImage); Engine.EngineObject.DestroyImmediate(gone.GameObject); U.RawImageSetTexture(gone, 'a.jpg', 1, 1)")]
    public void Untested_arguments_fail_in_the_calling_script(string call)
    {
        using var rig = new LuaRig();
        var message = rig.ErrorOf(call);
        Assert.NotNull(message);
        // The message has to name the helper's table, so that a script author can tell which call
        // went wrong.
        Assert.Contains("Util.UtilityLuaCallCS", message);
        // Three frames give any work begun before the failure, such as a texture load, the chance
        // to run and log. The list must still be empty after them: the error goes to the caller
        // alone.
        rig.Test.Steps(3);
        Assert.Empty(rig.Errors);
    }

    /// <summary>
    /// Without the flag only a changes, so the three layers read 5, 0, 0 and join to "500". With
    /// the flag layer 3 goes down through b, which is inactive, to c below it, giving "333".
    /// </summary>
    [Fact]
    public void SetGoLayer_with_children_reaches_inactive_descendants_and_without_them_only_the_object()
    {
        using var rig = new LuaRig();
        var text = rig.Run("""
            local a = GameObject('a'); local b = GameObject('b'); local c = GameObject('c')
            b.Transform:SetParent(a.Transform); c.Transform:SetParent(b.Transform); b:SetActive(false)
            U.SetGoLayer(a, 5)
            local first = a.Layer .. b.Layer .. c.Layer
            U.SetGoLayer(a, 3, true)
            return first .. ' ' .. a.Layer .. b.Layer .. c.Layer
            """);
        Assert.Equal("500 333", text);
    }

    [Fact]
    public void UIAlphaCrossFade_sets_the_start_at_once_then_fades_active_graphics_in_game_time_apart_from_their_colour()
    {
        using var rig = new LuaRig();
        // root, img, text and off are globals because the later Run calls read them, each in a
        // chunk of its own. The hidden image sits below the same root but is inactive, so its fade
        // alpha must stay at 1 throughout.
        rig.Run("""
            root = GameObject('root'); root:AddComponent(Engine.UI.RectTransform)
            img = root:AddComponent(Engine.UI.Image); img.Color = Engine.Color(1, 0, 0, 0.5)
            local child = GameObject('child'); child.Transform:SetParent(root.Transform)
            text = child:AddComponent(Engine.UI.UIText)
            local hidden = GameObject('hidden'); hidden.Transform:SetParent(root.Transform); hidden:SetActive(false)
            off = hidden:AddComponent(Engine.UI.Image)
            U.UIAlphaCrossFade(root.Transform, 1, 0, 1)
            """);
        // Reads the three fade alphas and then the image's own colour alpha. The last stays 0.50
        // in each check, since a fade is held apart from the colour.
        string Alphas() => rig.Run("return string.format('%.2f %.2f %.2f %.2f', img.FadeAlpha, text.FadeAlpha, off.FadeAlpha, img.Color.A)");
        // No frame has run yet, so the start value of 1 must have been applied by the call itself.
        Assert.Equal("1.00 1.00 1.00 0.50", Alphas());
        // 25 steps of 0.02 are 0.5 seconds, half of the one second fade from 1 to 0, hence 0.50.
        rig.Test.Steps(25, 0.02);
        Assert.Equal("0.50 0.50 1.00 0.50", Alphas());
        // With the time scale at 0 another 25 steps pass no game time, so the fade has to stand
        // still at 0.50. One driven by real time would reach 0 here.
        rig.Host.Time.TimeScale = 0;
        rig.Test.Steps(25, 0.02);
        Assert.Equal("0.50 0.50 1.00 0.50", Alphas());
        rig.Host.Time.TimeScale = 1;
        // 30 steps are 0.6 seconds where only 0.5 of the fade are left, so this also shows that it
        // stops at 0 and does not run below it.
        rig.Test.Steps(30, 0.02);
        Assert.Equal("0.00 0.00 1.00 0.50", Alphas());

        // Takes the object where the fade took a transform, and acts without a frame passing. It
        // too skips the inactive image and leaves the colour alone.
        rig.Run("U.UISetAlpha(root, 0.25)");
        Assert.Equal("0.25 0.25 1.00 0.50", Alphas());
        Assert.Contains("Util.UtilityLuaCallCS", rig.ErrorOf("U.UISetAlpha(nil, 1)"));
    }

    /// <summary>
    /// The two setters differ on bad input. GoSetLayer ignores a nil object or a nil name, while
    /// SetGoLayerByName raises on an unknown name, and must do so before it touches any layer: both
    /// still read 0 after the pcall. The lookup itself answers -1 for an unknown name.
    /// </summary>
    [Theory]
    [InlineData("return U.NameToLayer('UI') .. ' ' .. U.NameToLayer('Water') .. ' ' .. U.NameToLayer('no such layer')", "5 4 -1")]
    [InlineData("U.GoSetLayer(a, 'Water', true); return a.Layer .. ' ' .. b.Layer", "4 4")]
    [InlineData("U.GoSetLayer(a, 'UI', false); return a.Layer .. ' ' .. b.Layer", "5 0")]
    [InlineData("U.GoSetLayer(nil, 'UI', true); U.GoSetLayer(a, nil, true); return a.Layer .. ' ' .. b.Layer", "0 0")]
    [InlineData("U.SetGoLayerByName(a, 'UI', true); return a.Layer .. ' ' .. b.Layer", "5 5")]
    [InlineData("local ok = pcall(U.SetGoLayerByName, a, 'no such layer', true); return tostring(ok) .. ' ' .. a.Layer .. ' ' .. b.Layer", "false 0 0")]
    public void Layers_by_name(string body, string expected)
    {
        using var rig = new LuaRig();
        // b is an inactive child of a, so its layer shows both whether the children flag was
        // followed and whether inactive objects are reached.
        Assert.Equal(expected, rig.Run("a = GameObject('a'); b = GameObject('b'); b.Transform:SetParent(a.Transform); b:SetActive(false)\n" + body));
    }

    [Fact]
    public void SetCameraClearFlag_sets_the_engines_value_and_an_absent_camera_is_only_logged()
    {
        using var rig = new LuaRig();
        var camera = new GameObject("cam").AddComponent<Camera>();
        rig.Lua["cam"] = camera;
        // The script passes plain numbers. 2 has to arrive as CameraClearFlags.SolidColor, and the
        // nil camera must not raise, or Run would not come back normally.
        rig.Run("U.SetCameraClearFlag(cam, 2); U.SetCameraClearFlag(nil, 3)");
        Assert.Equal(CameraClearFlags.SolidColor, camera.ClearFlags);
        // Exactly one line is allowed, so the first call, with a live camera, must have logged no
        // error.
        Assert.Equal(">>>pCam == null", Assert.Single(rig.Errors));
    }

    [Fact]
    public void SetSprite_makes_a_new_sprite_of_the_whole_texture_each_time_and_a_missing_texture_does_nothing()
    {
        using var rig = new LuaRig();
        // Placed in the asset cache under its path, the texture is found without any file on disk.
        // Its own name, "hero", differs from that path on purpose of the name check below.
        Shell.Resources.AssetBundleManager.Instance.AddAssetCache("Textures/hero.png", new Texture2D(64, 32, "hero"));
        var renderer = new GameObject("r").AddComponent<SpriteRenderer>();
        rig.Lua["r"] = renderer;

        // The first sprite is kept in a global, because the second call replaces it on the
        // renderer and the two are compared afterwards.
        rig.Run("U.SetSprite(r, 'Textures/hero.png'); first = r.Sprite; U.SetSprite(r, 'Textures/hero.png')");
        var first = (Engine.UI.Sprite)rig.Lua["first"]!;
        var second = renderer.Sprite!;
        Assert.NotSame(first, second);
        // The sprite is named after the path passed in, not after the texture. Its rectangle is
        // the full 64 x 32 at 100 pixels per unit, so it measures 0.64 by 0.32 units.
        Assert.Equal(("Textures/hero.png", 64f, 32f, 100f), (second.Name, second.Rect.Width, second.Rect.Height, second.PixelsPerUnit));
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0.5f), second.Pivot);

        // A nil sprite does not clear the renderer and a nil renderer is passed over, so the
        // second sprite must still be there. The colour call comes last, which shows that the
        // script got past both.
        rig.Run("U.SpSetSprite(r, nil); U.SpSetSprite(nil, first); U.SpriteRendererSetColor(r, Engine.Color(1, 0, 0, 1))");
        Assert.Same(second, renderer.Sprite);
        Assert.Equal(new Color(1, 0, 0, 1), renderer.Color);

        // A path that is not in the cache keeps the sprite already shown and does not blank it.
        rig.Run("U.SetSprite(r, 'Textures/none.png')");
        Assert.Same(second, renderer.Sprite);
    }

    // A camera at the origin looking along +z with a 90 degree view on the 1280 x 720 screen: at distance 10 the view
    // is 20 high and 35.56 wide.
    [Theory]
    [InlineData("0, 0, 10", "0.500 0.500 10.000", "640.0 360.0 10.0")]
    [InlineData("8.888889, 5, 10", "0.750 0.750 10.000", "960.0 540.0 10.0")]
    [InlineData("-17.777779, -10, 10", "0.000 0.000 10.000", "0.0 0.0 10.0")]
    [InlineData("0, 0, 4", "0.500 0.500 4.000", "640.0 360.0 4.0")]
    public void World_points_to_viewport_and_to_screen_pixels(string world, string viewport, string screen)
    {
        using var rig = new LuaRig();
        var camera = new GameObject("cam").AddComponent<Camera>();
        camera.FieldOfView = 90;
        rig.Lua["cam"] = camera;
        // The same three numbers are spliced in here as a position and below as loose arguments,
        // so the helper that takes an object and those that take coordinates are asked about one
        // point.
        rig.Run("target = GameObject('t'); target.Transform.Position = System.Numerics.Vector3(" + world + ")");
        // The viewport runs from 0 to 1 from the lower left, with the depth as third value. For x
        // = 8.888889 at depth 10 that is 0.5 + 8.888889 / 35.56 = 0.75, and for y = 5 it is 0.5 +
        // 5 / 20 = 0.75.
        Assert.Equal(viewport, rig.Run($"return string.format('%.3f %.3f %.3f', U.WorldToViewportPoint(cam, {world}))"));
        // Despite its name this helper answers in pixels, as WorldToScreenPoint does: 0.75 of 1280
        // is 960 and 0.75 of 720 is 540, with the depth unchanged.
        Assert.Equal(screen, rig.Run("return string.format('%.1f %.1f %.1f', U.TargetPosToViewPoint(cam, target))"));
        Assert.Equal(screen, rig.Run($"return string.format('%.1f %.1f %.1f', U.WorldToScreenPoint(cam, {world}))"));
    }

    /// <summary>
    /// The second script covers a hit and a miss. The first plane faces the camera, so the ray
    /// through pixel (640, 360), the middle of the screen, meets it at local (0, 0). The other is
    /// turned 90 degrees about y and passes through the camera, so the ray runs along it without
    /// crossing and the answer is false.
    /// </summary>
    [Fact]
    public void World2UI_places_the_element_over_the_world_point_and_a_camera_sees_a_UI_plane_through_its_ray()
    {
        using var rig = new LuaRig();
        var camera = new GameObject("cam").AddComponent<Camera>();
        camera.FieldOfView = 90;
        rig.Lua["cam"] = camera;
        // The world point lies at three quarters of the screen both ways, which is pixel (960,
        // 540). With nil as second argument and a parent left where it was made, those pixels come
        // out unchanged as the anchored position.
        Assert.Equal("960 540", rig.Run("""
            local parent = GameObject('p'):AddComponent(Engine.UI.RectTransform)
            local target = GameObject('t'):AddComponent(Engine.UI.RectTransform)
            target:SetParent(parent)
            U.World2UIFloat(cam, nil, 8.888889, 5, 10, parent, target)
            local p = target.AnchoredPosition
            return string.format('%.0f %.0f', p.X, p.Y)
            """));

        // A UI plane 5 in front of the camera facing it: the screen centre meets it at its own centre.
        Assert.Equal("true 0.0 0.0 | false", rig.Run("""
            local plane = GameObject('plane'):AddComponent(Engine.UI.RectTransform)
            plane.Position = System.Numerics.Vector3(0, 0, 5)
            local ok, local_ = U.ScreenPointToLocalPointInRectangle(plane, System.Numerics.Vector2(640, 360), cam)
            local edge = GameObject('edge'):AddComponent(Engine.UI.RectTransform)
            U.TfSetLocalRotateFloat(edge, 0, 90, 0)
            local ok2 = U.ScreenPointToLocalPointInRectangle(edge, System.Numerics.Vector2(640, 360), cam)
            return string.format('%s %.1f %.1f | %s', tostring(ok), local_.X, local_.Y, tostring(ok2))
            """));
    }

    /// <summary>
    /// The script names the top colour first, but the keys start at the bottom: "'#FF0000', 'blue'"
    /// gives blue at 0 and red at 1. Names, short hex and hex with alpha are accepted. One rejected
    /// colour, nil included, voids the whole call, so a half changed gradient cannot appear.
    /// </summary>
    [Theory]
    [InlineData("'#FF0000', 'blue'", true)]
    [InlineData("'#f00', '#0000FFFF'", true)]
    [InlineData("'#FF0000', 'not a colour'", false)]
    [InlineData("'#GG0000', '#0000FF'", false)]
    [InlineData("nil, '#0000FF'", false)]
    public void GoSetTextGradient_puts_the_bottom_colour_first_and_a_rejected_colour_leaves_the_gradient(string colours, bool changed)
    {
        using var rig = new LuaRig();
        var go = new GameObject("label");
        go.AddComponent<Engine.UI.RectTransform>();
        go.AddComponent<Engine.UI.UIText>();
        var gradient = go.AddComponent<Shell.UI.UITextGradient>();
        // Taken before the call, so that the rejected cases compare with the component's own
        // starting keys, whatever those are.
        var before = gradient.EffectGradient.ColorKeys;
        rig.Lua["go"] = go;

        // The extra call on a nil object has valid colours, so it is the missing object alone that
        // must be passed over without raising.
        rig.Run($"U.GoSetTextGradient(go, {colours}); U.GoSetTextGradient(nil, 'red', 'blue')");

        var keys = gradient.EffectGradient.ColorKeys;
        if (changed)
        {
            Assert.Equal([new GradientColorKey(new Color(0, 0, 1, 1), 0f), new GradientColorKey(new Color(1, 0, 0, 1), 1f)], keys);
            // Alpha has keys of its own, apart from the colour keys. Both are 1 because the
            // accepted colours are all opaque.
            Assert.Equal([new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 1f)], gradient.EffectGradient.AlphaKeys);
        }
        else
        {
            Assert.Equal(before, keys);
        }
    }

    // Boxes along +z: "near" at z 2 on layer 8, "water" at z 4 on layer 4, "ui" at z 6 on layer 5, "hidden" at z 1 on
    // "Ignore Raycast", "high" at z 3 on layer 31 (what an unknown name would reach were it taken as -1).
    [Theory]
    [InlineData("nil", 20, "true near")]
    [InlineData("{}", 20, "true near")]
    [InlineData("{'Water', 'UI'}", 20, "true water")]
    [InlineData("{'UI'}", 20, "true ui")]
    [InlineData("{'UI'}", 5, "false")]
    [InlineData("{'no such layer', 'UI'}", 20, "true ui")]
    [InlineData("{'no such layer'}", 20, "false")]
    public void RayFunction_hits_only_the_named_layers(string names, int length, string expected)
    {
        using var rig = new LuaRig();
        // In C# a shift by -1 sets bit 31, so an unknown name taken as a layer number would let
        // the ray hit "high" at z 3, before "ui" at z 6. Unknown names have to be dropped, and a
        // list holding nothing else hits nothing; it does not fall back to the set used for nil
        // and an empty list.
        foreach (var (name, z, layer) in new[] { ("near", 2f, 8), ("water", 4f, 4), ("ui", 6f, 5), ("hidden", 1f, 2), ("high", 3f, 31) })
        {
            var go = new GameObject(name) { Layer = layer };
            go.Transform.Position = new System.Numerics.Vector3(0, 0, z);
            go.AddComponent<BoxCollider>();
        }
        // The ray starts at z -5, so "ui" is centred 11 away: a length of 20 reaches it and one of
        // 5 does not. "hidden" is the nearest box, yet without names the answer is "near", so the
        // default set leaves out its layer.
        Assert.Equal(expected, rig.Run($"""
            local V3 = System.Numerics.Vector3
            local ok, hit = U.RayFunction(Engine.Ray(V3(0, 0, -5), V3(0, 0, 1)), {length}, {names})
            return ok and ('true ' .. hit.Transform.GameObject.Name) or tostring(ok)
            """));
    }

    [Fact]
    public void The_rim_effect_switches_the_shader_keywords_and_sets_its_colour_and_range()
    {
        using var rig = new LuaRig();
        var mat = new Material(new Shader("Game/Unit"));
        rig.Lua["mat"] = mat;

        rig.Run("U.EnableStroke(mat, Engine.Color(1, 0.5, 0, 1), 2.5)");
        // The whole keyword list is compared, because the two keywords exclude each other:
        // switching one on has to take the other off.
        Assert.Equal(["_FRESNEL_ON"], mat.ShaderKeywords);
        Assert.Equal((new Color(1, 0.5f, 0, 1), 2.5f), (mat.GetColor("_RimColor"), mat.GetFloat("_RimPower")));

        rig.Run("U.DisableStroke(mat)");
        Assert.Equal(["_FRESNEL_OFF"], mat.ShaderKeywords);
        // A material made from this one must carry the keyword along.
        Assert.True(new Material(mat).IsKeywordEnabled("_FRESNEL_OFF"));
        Assert.Contains("Util.UtilityLuaCallCS", rig.ErrorOf("U.DisableStroke(nil)"));
    }

    [Fact]
    public void SetParticleOrderInLayer_reaches_every_system_below_the_object_inactive_ones_too()
    {
        using var rig = new LuaRig();
        var root = new GameObject("fx");
        var child = new GameObject("spark");
        child.Transform.SetParent(root.Transform);
        child.SetActive(false);
        var other = new GameObject("other");
        // ToArray is needed: Select is lazy, so without it the components would be added only when
        // the result is read, after the script has run. The third object is not below fx and shows
        // that the order does not spread.
        var systems = new[] { root, child, other }.Select(go =>
        {
            var ps = go.AddComponent<ParticleSystem>();
            go.AddComponent<ParticleSystemRenderer>();
            return ps;
        }).ToArray();
        rig.Lua["fx"] = root;

        rig.Run("U.SetParticleOrderInLayer(fx, 7)");

        Assert.Equal([7, 7, 0], systems.Select(s => s.Renderer!.SortingOrder));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void IsOverUI_follows_the_mouse_on_the_desktop(bool raycastTarget)
    {
        using var rig = new LuaRig();
        var input = new ScriptedInput();
        // Replaces the input source, so the pointer position comes from the test and not from a
        // real mouse.
        InputSystem.Of(rig.Host).Source = input;
        var canvas = Engine.UI.Canvas.Create("Canvas");
        Engine.UI.EventSystem.Create();
        var panel = new GameObject("panel").AddComponent<Engine.UI.RectTransform>();
        panel.SetParent(canvas.Transform, false);
        // Anchors at the two corners with no extra size stretch the panel over the whole canvas,
        // so the pointer at (200, 200) is on it and only RaycastTarget decides the answer.
        panel.AnchorMin = System.Numerics.Vector2.Zero;
        panel.AnchorMax = System.Numerics.Vector2.One;
        panel.SizeDelta = System.Numerics.Vector2.Zero;
        panel.GameObject.AddComponent<Engine.UI.Image>().RaycastTarget = raycastTarget;

        input.Move(200, 200);
        // The move has to be taken in by running frames before the script asks.
        rig.Test.Steps(2);

        Assert.Equal(raycastTarget ? "true" : "false", rig.Run("return tostring(U.IsOverUI())"));
    }

    [Fact]
    public void A_stored_setting_is_on_disk_as_soon_as_it_is_set()
    {
        using var rig = new LuaRig();
        // The accented name also checks that text outside ASCII survives the trip to disk. The two
        // numbers are stored under "_zone" and "_server", in the order of the arguments.
        rig.Run("U.SetPlayerPrefsString('name', 'Ánh'); U.SetEditorLocalServer(2, 9)");

        // A store opened on the same file, as the next process would, sees the values without any save on quit.
        var store = new KeyValueStore(rig.Host.PrefsStore.FilePath);
        Assert.Equal("Ánh", store.GetString("name"));
        Assert.Equal(2, store.GetInt("_zone"));
        Assert.Equal(9, store.GetInt("_server"));
    }

    [Theory]
    [InlineData("notes/a.txt", true)]
    [InlineData("../escape.txt", false)]
    [InlineData("/etc/shell-escape.txt", false)]
    [InlineData("notes/../../escape.txt", false)]
    public void SafeWriteAllText_writes_only_inside_the_data_folder(string path, bool written)
    {
        using var rig = new LuaRig();
        rig.Run($"U.SafeWriteAllText('{path}', 'hello')");

        // Resolves the dots, so the check looks where an unguarded write would have landed.
        // "notes/../../escape.txt" begins inside the data folder but ends one level above it.
        var target = Path.GetFullPath(Path.IsPathRooted(path) ? path : Path.Combine(rig.Test.DataPath, path));
        Assert.Equal(written, File.Exists(target));
        if (written)
        {
            Assert.Equal("hello", File.ReadAllText(target));
            Assert.Empty(rig.Errors);
        }
        else
        {
            // The message quotes the path as the script gave it, not the resolved one, and the
            // refusal is logged without raising.
            Assert.Equal($"SafeWriteAllText failed! path = {path} with err = the path is outside the data folder", Assert.Single(rig.Errors));
        }
    }

    // The system starts with the pair (0.1, 0.2, 0.3, 0.4)-(0.5, 0.6, 0.7, 0.8) and the single colour (0.9, 0.9, 0.9, 0.9).
    [Theory]
    [InlineData("U.SetParticleAlpha(fx, 0.25)", "0.25 0.25 0.25")]
    [InlineData("U.SetParticleMaxColorAlpha(fx, 0.25)", "0.25 0.4 0.25")]
    [InlineData("U.SetParticleMinColorAlpha(fx, 0.25)", "0.9 0.25 0.8")]
    [InlineData("U.SetParticleAlpha(bare, 0.25); U.SetParticleAlpha(nil, 0.25); U.SetParticleAlpha(dead, 0.25)", "0.9 0.4 0.8")]
    [InlineData("U.SetParticleAlpha(parent, 0.25)", "0.9 0.4 0.8")]
    public void Particle_alphas_change_only_the_named_start_colours_of_the_objects_own_system(string call, string alphas)
    {
        using var rig = new LuaRig();
        var parent = new GameObject("parent");
        var go = new GameObject("fx");
        go.Transform.SetParent(parent.Transform);
        var ps = go.AddComponent<ParticleSystem>();
        // Only the single colour is replaced here. The pair and the two colour mode stay, so the
        // three alphas start out different, 0.9, 0.4 and 0.8, and a write to the wrong one shows.
        ps.StartColor = new ParticleColor(new Color(0.1f, 0.2f, 0.3f, 0.4f), new Color(0.5f, 0.6f, 0.7f, 0.8f)) with { Color = new Color(0.9f, 0.9f, 0.9f, 0.9f) };
        var dead = new GameObject("dead");
        dead.AddComponent<ParticleSystem>();
        // The script still gets this object's transform, a reference that is not nil but belongs
        // to a destroyed object.
        EngineObject.DestroyImmediate(dead);
        (rig.Lua["fx"], rig.Lua["bare"], rig.Lua["parent"], rig.Lua["dead"]) = (go.Transform, new GameObject("bare").Transform, parent.Transform, dead.Transform);

        rig.Run(call);

        var c = ps.StartColor;
        // The order is single, minimum, maximum. The maximum setter writes the single colour as
        // well, giving "0.25 0.4 0.25", while the minimum setter writes the minimum alone. The
        // parent case leaves all three, since the helper does not search the children.
        Assert.Equal(alphas, FormattableString.Invariant($"{c.Color.A} {c.ColorMin.A} {c.ColorMax.A}"));
        // Red, green and blue must come through, so a setter may change the alpha but not rebuild
        // the colour.
        Assert.Equal((0.1f, 0.2f, 0.3f, 0.5f, 0.6f, 0.7f, 0.9f), (c.ColorMin.R, c.ColorMin.G, c.ColorMin.B, c.ColorMax.R, c.ColorMax.G, c.ColorMax.B, c.Color.R));
        Assert.Equal(ParticleColorMode.TwoColors, c.Mode);
        Assert.Equal(FormattableString.Invariant($"{c.ColorMin.A} {c.ColorMax.A}"), rig.Run("return string.format('%g %g', U.GetParticleAlpha(fx))"));
        // Without a system, or without an object, the getter still returns two numbers, both 0, so
        // scripts can calculate with the result unchecked.
        Assert.Equal("0 0", rig.Run("local a, b = U.GetParticleAlpha(bare); local c, d = U.GetParticleAlpha(nil); return string.format('%g %g', a + c, b + d)"));
        Assert.Empty(rig.Errors);
    }

    [Theory]
    [InlineData("U.SpSetDrawMode(r, 1); U.SpSetDrawSize(r, 3, 1.5)", "Sliced 3 1.5")]
    [InlineData("U.SpSetDrawSize(r, 3, 1.5); U.SpSetDrawMode(r, 2)", "Tiled 3 1.5")]
    [InlineData("U.SpSetDrawMode(r, 1); U.SpSetDrawMode(r, 0); U.SpSetDrawSize(r, 3, 1.5)", "Simple 0.64 0.32")]
    [InlineData("U.SpSetDrawMode(nil, 1); U.SpSetDrawSize(nil, 3, 3); U.SpSetDrawMode(dead, 1); U.SpSetDrawSize(dead, 3, 3)", "Simple 0.64 0.32")]
    public void SpSetDrawMode_and_SpSetDrawSize_size_the_sliced_and_tiled_quad(string calls, string expected)
    {
        using var rig = new LuaRig();
        var renderer = new GameObject("r").AddComponent<SpriteRenderer>();
        // 64 x 32 pixels at 100 per unit make the natural size 0.64 by 0.32, which is what the
        // cases expect wherever the draw size has no say.
        renderer.Sprite = Engine.UI.Sprite.FromTexture(new Texture2D(64, 32, "hero"));
        var dead = new GameObject("dead").AddComponent<SpriteRenderer>();
        EngineObject.DestroyImmediate(dead.GameObject);
        (rig.Lua["r"], rig.Lua["dead"]) = (renderer, dead);

        rig.Run(calls);

        // Measures the quad instead of reading the size back. A simple sprite keeps its natural
        // size whatever was set, while sliced and tiled ones take the set size, whether it came
        // before or after the mode.
        var (min, max) = renderer.LocalQuad;
        var size = max - min;
        Assert.Equal(expected, FormattableString.Invariant($"{renderer.DrawMode} {size.X:0.##} {size.Y:0.##}"));
        // The cases use modes 0 to 2. A number past them raises, unlike a nil or destroyed
        // renderer, which is ignored.
        Assert.Contains("Util.UtilityLuaCallCS", rig.ErrorOf("U.SpSetDrawMode(r, 3)"));
    }

    /// <summary>
    /// The helper can be called as a method of the canvas or as a plain function. A nil or
    /// destroyed camera does not clear the canvas: the one set before stays, which is why the third
    /// case still answers "cam" although it logs.
    /// </summary>
    [Theory]
    [InlineData("canvas:SetCanvasCamera(cam)", "cam", false)]
    [InlineData("U.SetCanvasCamera(canvas, cam)", "cam", false)]
    [InlineData("canvas:SetCanvasCamera(cam); canvas:SetCanvasCamera(nil)", "cam", true)]
    [InlineData("U.SetCanvasCamera(nil, cam)", "nil", true)]
    [InlineData("local gone = GameObject('gone'):AddComponent(Engine.Camera); Engine.EngineObject.DestroyImmediate(gone.GameObject); canvas:SetCanvasCamera(gone)", "nil", true)]
    public void SetCanvasCamera_gives_the_canvas_its_camera_and_an_absent_side_is_only_logged_in_green(string calls, string camera, bool logged)
    {
        using var rig = new LuaRig();
        var text = rig.Run($"""
            canvas = GameObject('c'):AddComponent(Engine.UI.Canvas)
            cam = GameObject('cam'):AddComponent(Engine.Camera)
            cam.ClearFlags = Engine.CameraClearFlags.SolidColor
            {calls}
            return canvas.WorldCamera and canvas.WorldCamera.GameObject.Name or 'nil'
            """);

        Assert.Equal(camera, text);
        // Searches all log lines, because this message is an ordinary one and the error list,
        // checked at the end, has to stay empty.
        var lines = rig.Test.Lines.Select(l => l.Text).Where(l => l.Contains("SetCanvasCamera", StringComparison.Ordinal)).ToList();
        Assert.Equal(logged ? 1 : 0, lines.Count);
        if (logged)
        {
            Assert.Matches("^<color=#00FF00>>.*-->>>SetCanvasCamera >canvas 或 cam =null</color>$", lines[0]);
        }
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void AddDropdwonOptions_appends_the_texts_in_order_after_the_options_there()
    {
        using var rig = new LuaRig();
        // dd is a global because the ErrorOf calls below use it. Value counts from 0 while Options
        // is indexed from 1 in the script, so Value 2 and Options[3] are both "third". The caption
        // reads "first" after the appends without Value being set, and the empty list adds
        // nothing.
        var text = rig.Run("""
            local go = GameObject('dd'); go:AddComponent(Engine.UI.RectTransform)
            dd = go:AddComponent(Engine.UI.Dropdown)
            dd.CaptionText = go:AddComponent(Engine.UI.UIText)
            U.AddDropdwonOptions(dd, {'first'})
            U.AddDropdwonOptions(dd, {'second', 'third'})
            U.AddDropdwonOptions(dd, {})
            local shown = dd.CaptionText.Text
            dd.Value = 2
            return dd.Options.Count .. ' ' .. dd.Options[3].Text .. ' ' .. shown .. ' ' .. dd.CaptionText.Text
            """);

        Assert.Equal("3 third first third", text);
        // Either argument being nil raises in the script, and nothing may be logged besides.
        Assert.Contains("Util.UtilityLuaCallCS", rig.ErrorOf("U.AddDropdwonOptions(nil, {'x'})"));
        Assert.Contains("Util.UtilityLuaCallCS", rig.ErrorOf("U.AddDropdwonOptions(dd, nil)"));
        Assert.Empty(rig.Errors);
    }
}
