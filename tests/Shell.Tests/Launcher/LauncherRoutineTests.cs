/*
 * Runs two GameLaunch routines in isolation: the splash screen and the load test. Both test
 * classes create a launcher, let a frame pass, and stop its own routines before starting the one
 * under test. The splash tests then advance time in fixed steps and compare the image's alpha with
 * the expected fade, counting only errors logged after set-up. The load test builds a small bundle
 * through a resource fixture and checks where the instances land.
 */
using Engine;
using Engine.UI;
using Shell.Launcher;
using Shell.Tests.Support;

namespace Shell.Tests.Launcher;

/// <summary>The launcher's splash-screen and load-test routines, which the start-up itself does not run.</summary>
public sealed class LauncherRoutineTests : IDisposable
{
    private const double Frame = 0.05;
    private readonly ShellTestHost _t = new();
    private readonly GameLaunch _launcher;

    public LauncherRoutineTests()
    {
        StartScene.Register(_t.Host.Scenes);
        _t.Host.Scenes.LoadScene(StartScene.Name);
        // A frame has to pass after LoadScene before the launcher is looked up in the scene.
        _t.Step(Frame);
        _launcher = GameObject.FindObjectOfType<GameLaunch>()!;
        // Only the routine under test runs: the start-up has nothing to reach here.
        _launcher.StopAllRoutines();
        _earlier = _t.Errors.Count();
    }

    /// <summary>
    /// Number of errors logged during set-up, taken after the start-up routines were stopped;
    /// NewErrors skips that many.
    /// </summary>
    private readonly int _earlier;

    private IEnumerable<string> NewErrors => _t.Errors.Skip(_earlier);

    public void Dispose() => _t.Dispose();

    private void RunFor(double seconds)
    {
        // The small margin absorbs floating-point drift: seven steps of 0.05 may add up to just
        // under 0.35, and without it an eighth frame would run.
        for (double s = 0; s < seconds - 1e-6; s += Frame)
        {
            _t.Step(Frame);
        }
    }

    [Fact]
    public void TheSplashFadesInWaitsFadesOutAndIsDestroyed()
    {
        var routine = _launcher.StartRoutine(_launcher.SplashScreen());
        // Read without stepping a frame, so the routine must create the splash synchronously,
        // before its first yield.
        var splash = _launcher.splashScreenGo!;
        Assert.Same(GameObject.Find(GameLaunch.LaunchLayerPath), splash.Transform.Parent!.GameObject);
        var image = splash.Transform.Find("Image")!.GetComponent<RawImage>()!;
        Assert.Equal(0f, image.Color.A);

        RunFor(0.35);
        Assert.InRange(image.Color.A, 0.45f, 0.55f);   // linear over 0.7 s
        // 0.75 s in total, just past the 0.7 s fade-in, so alpha must have stopped at exactly 1.
        RunFor(0.4);
        Assert.Equal(1f, image.Color.A);
        RunFor(4.2);                                    // 4.95 s in: still waiting, fully shown
        Assert.Equal(1f, image.Color.A);
        Assert.True(EngineObject.IsAlive(splash));

        RunFor(0.55);                                   // 0.5 s into the 1 s fade-out, eased (faster at first)
        Assert.InRange(image.Color.A, 0.15f, 0.4f);
        Assert.False(routine.IsDone);
        // 6.1 s in total, past the end of the fade-out, so the object is gone and the routine
        // finished.
        RunFor(0.6);
        Assert.False(EngineObject.IsAlive(splash));
        Assert.True(routine.IsDone);
        Assert.Null(GameObject.Find(GameLaunch.LaunchLayerPath + "/UISplashScreen"));
        Assert.Empty(NewErrors);
    }

    [Fact]
    public void AMissingSplashTemplateIsLoggedAndShowsNothing()
    {
        // The path is static and shared with other tests, so it is restored even when an assertion
        // fails.
        var saved = GameLaunch.splashScreenTemplatePath;
        GameLaunch.splashScreenTemplatePath = "UI/NoSuchSplash";
        try
        {
            var routine = _launcher.StartRoutine(_launcher.SplashScreen());
            // The routine ends inside StartRoutine: the failed load is logged and no frame is
            // needed.
            Assert.True(routine.IsDone);
            Assert.Null(_launcher.splashScreenGo);
            Assert.Equal(["Load launchPrefab err : UI/NoSuchSplash"], NewErrors);
        }
        finally
        {
            GameLaunch.splashScreenTemplatePath = saved;
        }
    }
}

/// <summary>The launcher's load test against a bundle that holds its template.</summary>
public sealed class LauncherLoadTestTests
{
    [Fact]
    public void TheLoadTestPlacesAHundredInstancesOnAGridAndDisposesItsLoader()
    {
        // Writes the one prefab the load test instantiates and an empty folder list before the
        // bundles are built.
        using var f = new Shell.Tests.Resources.ResourceFixture(content =>
        {
            Directory.CreateDirectory(Path.Combine(content, "Effects", "effect0201"));
            File.WriteAllText(Path.Combine(content, "Effects", "effect0201", "effect0201.prefab"),
                """{ "name": "effect0201", "transform": { "type": "Transform" } }""");
            File.WriteAllText(Path.Combine(content, "bundles.json"), """{ "folders": [] }""");
        });
        f.BuildAndInitialize();
        var launcher = new GameObject("launcher").AddComponent<GameLaunch>();
        f.Host.Step();
        launcher.StopAllRoutines();
        // Root objects present before the run are skipped by count, so only those added afterwards
        // are examined.
        int before = f.Host.Scenes.ActiveScene.RootObjects.Count;

        var routine = launcher.StartRoutine(launcher.LoadTest());
        f.FramesUntil(() => routine.IsDone, 50);

        Assert.Null(routine.Error);
        // Positions go into a set, where two instances on the same spot would count once; 100
        // entries therefore mean 100 distinct places.
        var placed = f.Host.Scenes.ActiveScene.RootObjects.Skip(before)
            .Where(o => o.Name.StartsWith("effect0201", StringComparison.Ordinal))
            .Select(o => (o.Transform.LocalPosition.X, o.Transform.LocalPosition.Y, o.Transform.LocalPosition.Z)).ToHashSet();
        Assert.Equal(100, placed.Count);
        // Opposite corners of a 10 by 10 grid running from -5 to 4 on x and y, with 5 already
        // outside.
        Assert.Contains((-5f, -5f, 0f), placed);
        Assert.Contains((4f, 4f, 0f), placed);
        Assert.DoesNotContain((5f, 0f, 0f), placed);
        // The resource manager must report no running work once the routine has ended and its
        // loader is disposed.
        Assert.False(f.Manager.IsProsessRunning);
    }
}
