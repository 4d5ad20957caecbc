using Engine;
using Engine.UI;
using LuaBinding;
using Shell.Core;

namespace Shell.UI;

/// <summary>Shows a list of textures on a raw image one after the other, with the frame clock of <see cref="UIRawImageAnimation"/>.</summary>
/// <remarks>When destroyed it lets go of every texture (its own list and the raw image's).</remarks>
[LuaExport("UIRawImageAnimation2", Members = [nameof(Play), nameof(Stop), nameof(textures), nameof(frameRate), nameof(loop), nameof(autoPlay)])]
public class UIRawImageAnimation2 : UIFrameClock
{
    public RawImage? image;
    public Texture2D?[] textures = [];

    public override void Play()
    {
        image ??= GetComponent<RawImage>();
        if (image is null)
        {
            return;
        }
        if (textures is null || textures.Length == 0 || frameRate <= 0)
        {
            Logger.LogError("UIRawImageAnimation2 cannot play {0} textures at {1} per second", textures?.Length ?? 0, frameRate);
            return;
        }
        StartClock(textures.Length);
    }

    public void SetTexture()
    {
        if (image is not null && textures is not null && currentFrame >= 0 && currentFrame < textures.Length)
        {
            image.Texture = textures[currentFrame];
        }
    }

    protected override void ShowFrame() => SetTexture();

    protected override void OnDestroy()
    {
        var raw = GetComponent<RawImage>();
        if (raw is not null)
        {
            raw.Texture = null;
        }
        if (textures is not null)
        {
            Array.Clear(textures);
        }
    }
}
