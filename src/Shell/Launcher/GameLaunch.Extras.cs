using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;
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
        Tween? fadeOut = null;
        if (image is not null)
        {
            image.FadeTo(1f, 0.7f).WithEase(Ease.Linear);
            // Made now, played after the wait: the fade-out that ends the splash (its start value is read then).
            fadeOut = image.FadeTo(0f, 1f).WhenDone(() => Destroy(instance)).Pause();
        }
        yield return new WaitForSeconds(5f);
        if (fadeOut is not null)
        {
            fadeOut.Resume();
        }
        else
        {
            Destroy(instance);
        }
        yield return new WaitForSeconds(1f);
    }

    /// <summary>Loads the load-test template through the resource manager and places 100 instances of it on a 10 by 10
    /// grid (local positions x = -5 to 4, y = -5 to 4), then disposes the loader.</summary>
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
}
