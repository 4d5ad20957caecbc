using Engine;
using Engine.UI;
using LuaBinding;
using Shell.Core;

namespace Shell.UI;

/// <summary>Shows a list of textures on a raw image one after the other, with the frame clock of <see cref="UIRawImageAnimation"/>.</summary>
/// <remarks>When destroyed it lets go of every texture (its own list and the raw image's).</remarks>
[LuaExport]
public class UIRawImageAnimation2 : Behaviour
{
    public RawImage? image;
    [NonCloned] public int currentFrame;
    [NonCloned] public int totalFrame;
    [NonCloned] public bool isPlay;
    public Texture2D?[] textures = [];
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

    public void Play()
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
        currentFrame = 0;
        totalFrame = textures.Length;
        updateDeltaTime = 1f / frameRate;
        lastUpdateTime = Time.GameTime;
        isPlay = true;
        SetTexture();
    }

    public void Stop() => isPlay = false;

    public void SetTexture()
    {
        if (image is not null && textures is not null && currentFrame >= 0 && currentFrame < textures.Length)
        {
            image.Texture = textures[currentFrame];
        }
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
        lastUpdateTime += updateDeltaTime;
    }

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
