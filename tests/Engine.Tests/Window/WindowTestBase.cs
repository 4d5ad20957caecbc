using System.Numerics;
using Engine.Raylib;
using Engine.UI;

namespace Engine.Tests.Window;

/// <summary>A host on a manual clock and a scratch folder for tests that open the real window (one class at a time, see the "Window" collection).</summary>
public abstract class WindowTestBase : IDisposable
{
    protected WindowTestBase(int width, int height, string prefix)
    {
        Width = width;
        Height = height;
        Dir = Path.Combine(Path.GetTempPath(), prefix + "-" + Guid.NewGuid().ToString("N"));
        Host = new EngineHost(new EngineOptions { Clock = new ManualClock(), DataPath = Path.Combine(Dir, "data"), ScreenWidth = width, ScreenHeight = height, ConsoleOut = null });
    }

    protected int Width { get; }

    protected int Height { get; }

    protected string Dir { get; }

    protected EngineHost Host { get; }

    protected WindowHost OpenWindow(string title = "window test") =>
        WindowHost.Open(Host, new WindowOptions { Width = Width, Height = Height, Title = title, Resizable = false, TargetFrameRate = 0 });

    /// <summary>Runs frames of 1/60 s on the manual clock; each must draw.</summary>
    protected void Frames(WindowHost window, int n)
    {
        for (int i = 0; i < n; i++)
        {
            ((ManualClock)Host.Clock).Advance(1.0 / 60);
            Assert.True(window.RunFrame());
        }
    }

    /// <summary>A screenshot of the window, read back as a texture (rows from the top).</summary>
    protected Texture2D Shot(WindowHost window, string name)
    {
        var path = Path.Combine(Dir, "shots", name + ".png");
        window.SaveScreenshot(path);
        var image = Texture2D.FromImageBytes(File.ReadAllBytes(path));
        Assert.NotNull(image);
        Assert.Equal(Width, image!.Width);
        Assert.Equal(Height, image.Height);
        return image;
    }

    /// <summary>A UI object with a rect transform under <paramref name="parent"/>.</summary>
    protected static RectTransform Node(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pos, Vector2 size, Vector2? pivot = null)
    {
        var go = new GameObject(name);
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = pos;
        rt.SizeDelta = size;
        return rt;
    }

    public virtual void Dispose()
    {
        Host.Dispose();
        try
        {
            Directory.Delete(Dir, true);
        }
        catch (IOException)
        {
        }
        GC.SuppressFinalize(this);
    }
}
