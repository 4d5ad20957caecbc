using Engine;
using Engine.UI;
using LuaBinding;
using Shell.Core;

namespace Shell.UI;

/// <summary>Plays the cells of one texture sheet on a raw image (left to right, then top to bottom) by moving its texture rectangle.</summary>
/// <remarks>The frame clock is that of <see cref="UIImageAnimation"/>, without the hold on the last frame.</remarks>
[LuaExport("UIRawImageAnimation", Members = [nameof(Play), nameof(Stop), nameof(row), nameof(line), nameof(frameRate), nameof(autoPlay), nameof(loop)])]
public class UIRawImageAnimation : UIFrameClock
{
    public RawImage? image;
    public int row = 1;
    public int line = 1;
    [NonCloned] public float perX;
    [NonCloned] public float perY;

    public override void Play()
    {
        image ??= GetComponent<RawImage>();
        if (image is null)
        {
            return;
        }
        if (row <= 0 || line <= 0 || frameRate <= 0)
        {
            Logger.LogError("UIRawImageAnimation cannot play {0} x {1} cells at {2} per second", row, line, frameRate);
            return;
        }
        perX = 1f / row;
        perY = 1f / line;
        StartClock(row * line);
    }

    public void SetCurrentUv()
    {
        if (image is null || row <= 0)
        {
            return;
        }
        image.UvRect = new Rect(perX * (currentFrame % row), 1 - perY * (currentFrame / row + 1), perX, perY);
    }

    protected override void ShowFrame() => SetCurrentUv();
}
