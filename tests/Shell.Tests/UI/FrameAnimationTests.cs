/*
 * Checks the components that play frames by sprite name, by moving the cell shown of a sheet, or
 * by swapping textures. Tests set up an animation, call Play and then advance the UI host with
 * chosen time steps, so which frame is due follows from the elapsed time. The image frames last
 * 0.1 s each, and several steps are picked to fall between those marks. Other tests set the frame
 * directly and check only the name or cell derived from it.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Shell.UI;

namespace Shell.Tests.UI;

public sealed class FrameAnimationTests : IDisposable
{
    private readonly UiHost _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Makes a three-frame animation on an Image. The host is stepped once before Play, so the
    /// elapsed time in the tests counts from the call to Play.
    /// </summary>
    private UIImageAnimation Fx(bool loop, float loopInterval = 0)
    {
        var anim = _ui.Add<Image>("Fx").GameObject.AddComponent<UIImageAnimation>();
        anim.spritePrefix = "fx_";
        anim.atlasName = "effects";
        anim.aniNum = 3;
        anim.loop = loop;
        anim.loopInterval = loopInterval;
        _ui.Step();
        anim.Play();
        return anim;
    }

    /// <summary>
    /// Steps of 0.07 s meet the 0.1 s frames unevenly: 0.21 and 0.28 both fall in frame 2, and 0.35
    /// is the fourth frame's time. There a loop shows frame 0 again, while a single run keeps the
    /// last frame and stops playing.
    /// </summary>
    [Theory]
    [InlineData(true, "fx_00,fx_01,fx_02,fx_02,fx_00,fx_01,fx_01,fx_02")]
    [InlineData(false, "fx_00,fx_01,fx_02,fx_02,fx_02,fx_02,fx_02,fx_02")]
    public void ImageFramesStepAtTheFrameRate(bool loop, string expected)
    {
        var anim = Fx(loop);
        var seen = new List<string>();
        for (int i = 0; i < 8; i++)
        {
            _ui.Step(dt: 0.07);
            seen.Add(anim.ShownSpriteName);
        }
        Assert.Equal(expected, string.Join(",", seen));
        Assert.Equal(loop, anim.isPlay);
    }

    [Fact]
    public void LoopHoldsTheLastFrameLonger()
    {
        // The interval is added to the last frame's own time, 0.1 + 1 = 1.1 s, and not to the
        // frames after it.
        var anim = Fx(loop: true, loopInterval: 1);
        // How long each frame stays, measured in 0.01 s steps.
        var shown = new List<(int Frame, float Seconds)>();
        int frame = anim.currentFrame;
        float since = Time.GameTime;
        while (shown.Count < 4)
        {
            _ui.Step(dt: 0.01);
            if (anim.currentFrame != frame)
            {
                shown.Add((frame, Time.GameTime - since));
                frame = anim.currentFrame;
                since = Time.GameTime;
            }
        }
        Assert.Equal(new[] { 0, 1, 2, 0 }, shown.Select(s => s.Frame));
        // A change is noticed only at the end of a 0.01 s step, so the tolerance of 0.015 allows
        // for one step of delay.
        Assert.Equal(new[] { 0.1f, 0.1f, 1.1f, 0.1f }, shown.Select(s => s.Seconds), (a, b) => Math.Abs(a - b) < 0.015f);
    }

    [Fact]
    public void APauseIsCaughtUpOneStepPerFrame()
    {
        var anim = Fx(loop: true);
        _ui.Step(dt: 0.3);
        // Three frame changes are due after 0.3 s, but a single engine frame makes only one of
        // them.
        Assert.Equal(1, anim.currentFrame);
        var frames = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            _ui.Step(dt: 0.01);
            frames.Add(anim.currentFrame);
        }
        // Two frame steps were due: one per engine frame, then the schedule is back on time.
        Assert.Equal(new[] { 2, 0, 0, 0 }, frames);
    }

    [Fact]
    public void FrameNumbersGrowToThreeDigits()
    {
        var anim = Fx(loop: true);
        anim.aniNum = 150;
        // The name is derived from currentFrame on reading, without a step: numbers are padded to
        // two digits and longer ones are kept whole.
        anim.currentFrame = 104;
        Assert.Equal("fx_104", anim.CurrentSpriteName);
        anim.currentFrame = 7;
        Assert.Equal("fx_07", anim.CurrentSpriteName);
    }

    /// <summary>
    /// Here row is the number of cells across and line the number down. Frame 5 is column 5 % 4 = 1
    /// and the second line, so x is 0.25; UV y grows upwards, so the top line starts at 0.5 and the
    /// second at 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0f, 0.5f)]
    [InlineData(3, 0.75f, 0.5f)]
    [InlineData(5, 0.25f, 0f)]
    public void SheetCellsRunLeftToRightThenDown(int frame, float x, float y)
    {
        var raw = _ui.Add<RawImage>("Sheet");
        var anim = raw.GameObject.AddComponent<UIRawImageAnimation>();
        anim.row = 4;
        anim.line = 2;
        anim.Play();
        anim.currentFrame = frame;
        anim.SetCurrentUv();
        Assert.Equal(new Rect(x, y, 0.25f, 0.5f), raw.UvRect);
    }

    [Fact]
    public void AutoPlayRestartsWhenEnabledAgain()
    {
        var raw = _ui.Add<RawImage>("Sheet");
        var anim = raw.GameObject.AddComponent<UIRawImageAnimation>();
        anim.row = 4;
        anim.autoPlay = true;
        anim.loop = true;
        // autoPlay is set after the component was added, so it is switched off and on to make
        // enabling start the playback.
        anim.Enabled = false;
        anim.Enabled = true;
        Assert.True(anim.isPlay);
        _ui.Step(5, 0.07);
        Assert.NotEqual(0, anim.currentFrame);
        // Reactivating the object enables the component again, which has to rewind to the first
        // cell and not resume where it was.
        raw.GameObject.SetActive(false);
        raw.GameObject.SetActive(true);
        Assert.Equal(0, anim.currentFrame);
        Assert.Equal(new Rect(0, 0, 0.25f, 1), raw.UvRect);
    }

    [Fact]
    public void TextureListPlaysAndIsReleasedOnDestroy()
    {
        var raw = _ui.Add<RawImage>("Seq");
        var anim = raw.GameObject.AddComponent<UIRawImageAnimation2>();
        var a = new Texture2D(1, 1);
        var b = new Texture2D(1, 1);
        anim.textures = [a, b];
        anim.Play();
        // Play shows the first texture at once, before any step.
        Assert.Same(a, raw.Texture);
        _ui.Step(2, 0.07);
        Assert.Same(b, raw.Texture);
        // The component owns the textures it was given: destroying it empties both the image's
        // texture and the entries of the array. Assert.Null tests the references, so the entries
        // must really be cleared.
        EngineObject.DestroyImmediate(anim);
        Assert.Null(raw.Texture);
        Assert.All(anim.textures, t => Assert.Null(t));
    }

    [Fact]
    public void NoImageOrNoFramesDoesNotPlay()
    {
        // This object has no Image to draw on; the one below has a RawImage but no textures. In
        // both cases Play returns quietly and leaves isPlay false.
        var anim = _ui.Rect("Bare").GameObject.AddComponent<UIImageAnimation>();
        anim.aniNum = 3;
        anim.Play();
        Assert.False(anim.isPlay);
        var empty = _ui.Add<RawImage>("Empty").GameObject.AddComponent<UIRawImageAnimation2>();
        empty.Play();
        Assert.False(empty.isPlay);
    }
}
