using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;
using LuaBinding;
using Shell.Core;
using Shell.Resources;

namespace Shell.Launcher;

/// <summary>The launcher's two routines that the start-up does not run: the splash screen and the load test.</summary>
public sealed partial class GameLaunch
{
    /// <summary>Package path of the object template the load test instantiates.</summary>
    public const string LoadTestTemplatePath = "Effects/effect0201/effect0201.prefab";

    /// <summary>Shows the splash screen: its image fades in over 0.7 s, stays, and after 5 s fades out over 1 s, after
    /// which the splash instance is destroyed; the routine ends 1 s after the fade-out began.</summary>
    [LuaHide]
    public IEnumerator SplashScreen()
    {
        var template = BuiltinResources.Load<GameObject>(splashScreenTemplatePath);
        if (template is null)
        {
            Logger.LogError("Load launchPrefab err : " + splashScreenTemplatePath);
            yield break;
        }
        var instance = CreateUI(template);
        if (instance is null)
        {
            yield break;
        }
        splashScreenGo = instance;
        var image = instance.Transform.Find("Image")?.GetComponent<RawImage>();
        if (image is not null)
        {
            StartRoutine(FadeAlpha(image, 1f, 0.7f, Linear, null));
        }
        // Made now, played after the wait: the fade-out that ends the splash.
        var fadeOut = image is null ? null : FadeAlpha(image, 0f, 1f, OutQuad, () => Destroy(instance));
        yield return new WaitForSeconds(5f);
        if (fadeOut is not null)
        {
            StartRoutine(fadeOut);
        }
        else
        {
            Destroy(instance);
        }
        yield return new WaitForSeconds(1f);
    }

    /// <summary>Loads the load-test template through the resource manager and places 100 instances of it on a 10 by 10
    /// grid (local positions x = -5 to 4, y = -5 to 4), then disposes the loader.</summary>
    [LuaHide]
    public IEnumerator LoadTest()
    {
        var loader = AssetBundleManager.Instance.LoadAssetAsync(LoadTestTemplatePath, typeof(TemplateAsset));
        if (loader is null)
        {
            yield break;
        }
        yield return loader;
        if (loader.asset is TemplateAsset template)
        {
            for (int i = 0; i < 10; i++)
            {
                for (int j = -5; j < 5; j++)
                {
                    var go = template.Instantiate();
                    go.Transform.LocalPosition = new Vector3(j, i - 5, 0);
                }
            }
        }
        loader.Dispose();
    }

    private static float Linear(float t) => t;

    // The ease of a fade given none: quick at first, settling at the end.
    private static float OutQuad(float t) => t * (2f - t);

    /// <summary>Fades a graphic's colour alpha from its present value to <paramref name="to"/> in scaled game time, then
    /// runs <paramref name="done"/>; the start value is read when the fade begins to play.</summary>
    private static IEnumerator FadeAlpha(Graphic graphic, float to, float duration, Func<float, float> ease, Action? done)
    {
        float from = graphic.Color.A;
        float elapsed = 0f;
        while (elapsed < duration)
        {
            yield return null;
            if (!EngineObject.IsAlive(graphic))
            {
                yield break;
            }
            elapsed += Time.DeltaTime;
            float k = ease(MathF.Min(1f, elapsed / duration));
            graphic.Color = graphic.Color with { A = from + (to - from) * k };
        }
        done?.Invoke();
    }
}
