using Engine;
using Engine.UI;
using LuaBinding;
using Shell.Core;

namespace Shell.UI;

/// <summary>Plays the cells of one texture sheet on a raw image (left to right, then top to bottom) by moving its texture rectangle.</summary>
/// <remarks>The frame clock is that of <see cref="UIImageAnimation"/>, without the hold on the last frame.</remarks>
[LuaExport]
public class UIRawImageAnimation : Behaviour
{
    public RawImage? image;
    [NonCloned] public int currentFrame;
    [NonCloned] public int totalFrame;
    [NonCloned] public bool isPlay;
    public int row = 1;
    public int line = 1;
    [NonCloned] public float perX;
    [NonCloned] public float perY;
    public int frameRate = 10;
    [NonCloned] public float updateDeltaTime;
    [NonCloned] public float lastUpdateTime;
    public bool autoPlay;
    public bool loop;

    protected override void OnEnable()
    {
        if (autoPlay)
        {
            Play();
        }
    }

    public void Play()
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
        currentFrame = 0;
        totalFrame = row * line;
        perX = 1f / row;
        perY = 1f / line;
        updateDeltaTime = 1f / frameRate;
        SetCurrentUv();
        lastUpdateTime = Time.GameTime;
        isPlay = true;
    }

    public void Stop() => isPlay = false;

    public void SetCurrentUv()
    {
        if (image is null || row <= 0)
        {
            return;
        }
        image.UvRect = new Rect(perX * (currentFrame % row), 1 - perY * (currentFrame / row + 1), perX, perY);
    }

    protected override void Update()
    {
        if (!isPlay || Time.GameTime - lastUpdateTime <= updateDeltaTime)
        {
            return;
        }
        currentFrame++;
        if (currentFrame >= totalFrame)
        {
            if (!loop)
            {
                isPlay = false;
                return;
            }
            currentFrame -= totalFrame;
        }
        SetCurrentUv();
        lastUpdateTime += updateDeltaTime;
    }
}
