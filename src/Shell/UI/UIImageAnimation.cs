using System.Globalization;
using Engine;
using Engine.UI;
using LuaBinding;
using Shell.Core;
using Shell.Script;

namespace Shell.UI;

/// <summary>Plays the numbered sprites <c>spritePrefix + 00, 01, ...</c> of an atlas on a UI image at a fixed frame rate.</summary>
/// <remarks>
/// The clock runs on scaled game time: a frame steps once strictly more than a frame duration has passed since the last
/// step, and the schedule advances from itself, so a long pause is caught up one step per engine frame. With
/// <see cref="loop"/> the last frame is held <see cref="loopInterval"/> seconds longer.
/// </remarks>
[LuaExport]
public class UIImageAnimation : Behaviour
{
    public Image? image;
    [NonCloned] public int currentFrame;
    [NonCloned] public int totalFrame;
    [NonCloned] public bool isPlay;
    public string atlasName = "";
    public string spritePrefix = "";
    public int aniNum;
    public float loopInterval;
    public int frameRate = 10;
    [NonCloned] public float updateDeltaTime;
    [NonCloned] public float lastUpdateTime;
    public bool loop;
    public bool autoPlay;

    protected override void OnEnable()
    {
        if (autoPlay)
        {
            Play();
        }
    }

    /// <summary>Starts again from frame 0; an animation without frames or frame rate is refused.</summary>
    public void Play()
    {
        image ??= GetComponent<Image>();
        if (image is null)
        {
            return;
        }
        if (aniNum <= 0 || frameRate <= 0)
        {
            Logger.LogError("UIImageAnimation cannot play {0} frames at {1} per second", aniNum, frameRate);
            return;
        }
        currentFrame = 0;
        totalFrame = aniNum;
        updateDeltaTime = 1f / frameRate;
        lastUpdateTime = Time.GameTime;
        isPlay = true;
        SetTexture();
    }

    public void Stop() => isPlay = false;

    /// <summary>The sprite name of the frame shown.</summary>
    public string CurrentSpriteName => spritePrefix + (aniNum > 0 ? currentFrame % aniNum : currentFrame).ToString("D2", CultureInfo.InvariantCulture);

    /// <summary>The sprite name last asked for (the frame on screen when the atlas has it).</summary>
    public string ShownSpriteName { get; private set; } = "";

    public void SetTexture()
    {
        ShownSpriteName = CurrentSpriteName;
        UtilityLuaCallCS.ImageSetSprite(image, ShownSpriteName, atlasName);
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
        SetTexture();
        lastUpdateTime += loop && currentFrame == totalFrame - 1 ? updateDeltaTime + loopInterval : updateDeltaTime;
    }
}
