/*
 * Runs the shadow chain end to end in one window test and checks it by pixels. A light camera
 * above the scene draws the caster's layer into a render texture, and a projector on the same
 * object throws that texture down onto the ground. A second camera then draws the ground without
 * the caster. The test first reads the render texture itself, then the window, so a failure shows
 * which half of the chain broke.
 */
using System.Numerics;
using Engine.Raylib;
using Engine.Tests.Window;

namespace Engine.Tests.Scene3D;

/// <summary>The scene drawn in a real window: a light camera renders a caster into a render texture that a projector throws onto a lightmapped ground.</summary>
[Collection("Window")]
public sealed class SceneWindowTests() : WindowTestBase(W, H, "eng-scene")
{
    private const int W = 320, H = 240;

    /// <summary>
    /// Looking down with +z as up puts world x to the right and world z upwards in the image; the
    /// pixel sums below rely on it.
    /// </summary>
    private static readonly Quaternion Down = MathUtil.LookRotation(-Vector3.UnitY, Vector3.UnitZ);

    /// <summary>
    /// Alpha counts here, because the silhouette and the cleared texture are both black:
    /// (0,0,0,255) and (0,0,0,0) differ in nothing else.
    /// </summary>
    private static void AssertNear(Color32 expected, Color32 actual, int tolerance = 12) =>
        Assert.True(Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance
            && Math.Abs(expected.B - actual.B) <= tolerance && Math.Abs(expected.A - actual.A) <= tolerance, $"expected {expected}, got {actual}");

    [WindowFact]
    public void A_projected_shadow_falls_on_a_lightmapped_ground()
    {
        using var window = OpenWindow("scene test");
        using var scene = SceneRenderer.Attach(window);
        int unitLayer = LayerMask.NameToLayer("SceneUnit");
        var opaque = new Shader("Unlit/Texture", 2000, [new("RenderType", "Opaque")]);

        var ground = new GameObject("ground");
        ground.AddComponent<MeshFilter>().Mesh = Mesh.Plane(20);
        var groundRenderer = ground.AddComponent<MeshRenderer>();
        groundRenderer.SharedMaterial = new Material(opaque);
        groundRenderer.LightmapIndex = 0;
        var lightmap = new Texture2D(1, 1, "lightmap0");
        // Full red with half green and blue gives lit ground a colour that neither the shadow nor
        // the blue background has.
        lightmap.SetPixel(0, 0, new Color32(255, 128, 128, 255));
        lightmap.Apply();
        LightmapSettings.Lightmaps = [new LightmapData { LightmapColor = lightmap }];

        var unit = new GameObject("unit") { Layer = unitLayer };
        unit.AddComponent<MeshFilter>().Mesh = Mesh.Cube();
        unit.Transform.Position = new Vector3(3, 1, 2);
        unit.Transform.LocalScale = new Vector3(2);
        unit.AddComponent<MeshRenderer>().SharedMaterial = new Material(opaque);

        // The light: orthographic from above, the casters' layer only, silhouettes into a texture the projector throws.
        var light = new GameObject("light");
        light.Transform.Position = new Vector3(0, 7, 0);
        light.Transform.Rotation = Down;
        var lightCamera = light.AddComponent<Camera>();
        lightCamera.Orthographic = true;
        lightCamera.OrthographicSize = 6;
        lightCamera.Aspect = 1;
        lightCamera.NearClipPlane = 0;
        lightCamera.FarClipPlane = 7;
        lightCamera.CullingMask = 1 << unitLayer;
        lightCamera.ClearFlags = CameraClearFlags.SolidColor;
        lightCamera.BackgroundColor = new Color(0, 0, 0, 0);
        var shadowTex = new RenderTexture(128, 128, 0);
        lightCamera.TargetTexture = shadowTex;
        lightCamera.SetReplacementShader(new Shader("Shadow/Caster"), "RenderType");
        var projector = light.AddComponent<Projector>();
        // Size, aspect and planes repeat the light camera's, so each texel lands on the ground
        // below the spot it was drawn from. A change to one side must be made to the other.
        projector.OrthographicSize = 6;
        projector.AspectRatio = 1;
        projector.NearClipPlane = 0;
        projector.FarClipPlane = 7;
        projector.IgnoreLayers = 1 << unitLayer;
        projector.Material = new Material(new Shader("Projector/Shadow"));
        projector.Material.SetTexture("_ShadowTex", shadowTex);

        var eye = new GameObject("eye") { Tag = "MainCamera" };
        eye.Transform.Position = new Vector3(0, 20, 0);
        eye.Transform.Rotation = Down;
        var main = eye.AddComponent<Camera>();
        main.Orthographic = true;
        main.OrthographicSize = 10;
        // The eye leaves the caster out, so black at (3, 2) can come only from the projected
        // shadow and not from the cube.
        main.CullingMask = ~(1 << unitLayer);
        main.ClearFlags = CameraClearFlags.SolidColor;
        main.BackgroundColor = new Color(0, 0, 1, 1);

        Frames(window, 2);

        // The caster (x 2..4, z 1..3 of the light's -6..6, +z up in the image) is a silhouette; the rest stays clear.
        var shadow = scene.ReadPixels(shadowTex);
        // 128 pixels span 12 units, about 10.67 a unit: x 3 gives 64 + 32 = 96, and z 2 gives row
        // 64 - 21.3, about 43.
        AssertNear(new Color32(0, 0, 0, 255), shadow.GetPixel(96, 43));
        AssertNear(new Color32(0, 0, 0, 0), shadow.GetPixel(32, 85));
        AssertNear(new Color32(0, 0, 0, 0), shadow.GetPixel(64, 64));

        var shot = Shot(window, "shadow");
        Color32 At(float worldX, float worldZ)
        {
            // The view is 10 units high and 13.33 wide each way from the centre, so world x 3
            // gives 160 + 36 = 196. Rows count from the top, hence the flip of y.
            int x = (int)(W / 2f + worldX / (10f * W / H) * (W / 2f));
            int y = (int)(H / 2f + worldZ / 10f * (H / 2f));
            return shot.GetPixel(x, shot.Height - 1 - y);
        }
        AssertNear(new Color32(0, 0, 0, 255), At(3, 2));
        AssertNear(new Color32(255, 128, 128, 255), At(-3, 2));
        AssertNear(new Color32(255, 128, 128, 255), At(3, -2));
        AssertNear(new Color32(255, 128, 128, 255), At(0, 0));
        // x 12 is past the ground's edge but within the 13.33 units in view, so the background
        // shows.
        AssertNear(new Color32(0, 0, 255, 255), At(12, 0));
    }
}
