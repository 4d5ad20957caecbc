using System.Globalization;
using Engine;
using Engine.UI;
using LuaBinding;
using Shell.Core;
using Shell.Script;

namespace Shell.UI;

/// <summary>Plays the numbered sprites <c>spritePrefix + 00, 01, ...</c> of an atlas on a UI image at a fixed frame rate.</summary>
/// <remarks>The frame clock is <see cref="UIFrameClock"/>'s; with <see cref="UIFrameClock.loop"/> the last frame is held
/// <see cref="loopInterval"/> seconds longer.</remarks>
[LuaExport("UIImageAnimation", Members =
[
    nameof(Play), nameof(Stop), nameof(atlasName), nameof(spritePrefix), nameof(aniNum), nameof(loopInterval), nameof(frameRate),
    nameof(loop), nameof(autoPlay),
])]
public class UIImageAnimation : UIFrameClock
{
    public Image? image;
    public string atlasName = "";
    public string spritePrefix = "";
    public int aniNum;
    public float loopInterval;

    /// <summary>Starts again from frame 0; an animation without frames or frame rate is refused.</summary>
    public override void Play()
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
        StartClock(aniNum);
    }

    /// <summary>The sprite name of the frame shown.</summary>
    public string CurrentSpriteName => spritePrefix + (aniNum > 0 ? currentFrame % aniNum : currentFrame).ToString("D2", CultureInfo.InvariantCulture);

    /// <summary>The sprite name last asked for (the frame on screen when the atlas has it).</summary>
    public string ShownSpriteName { get; private set; } = "";

    public void SetTexture()
    {
        ShownSpriteName = CurrentSpriteName;
        UtilityLuaCallCS.ImageSetSprite(image, ShownSpriteName, atlasName);
    }

    protected override void ShowFrame() => SetTexture();

    protected override float FrameDuration() => loop && currentFrame == totalFrame - 1 ? updateDeltaTime + loopInterval : updateDeltaTime;
}
