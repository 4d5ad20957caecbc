using Engine;
using Engine.UI;
using LuaBinding;
using Shell.Core;
using Shell.Resources;

namespace Shell.Scenes;

/// <summary>Plays the numbered sprites prefix1..prefixN of an atlas on the object's sprite renderer or UI image, with a
/// hidden pause between loops.</summary>
/// <remarks>
/// Frames advance on scaled time, at most one a frame and only once strictly more than one frame interval has
/// gathered; the pause runs on real time. The pause hides the object by moving it to local z -10000 and shows it
/// again at local z 0. Main thread only.
/// </remarks>
[LuaExport("SpriteRendererAnimation", Members =
[
    nameof(InitAnimation), nameof(Play), nameof(Stop), nameof(IsPlaying), nameof(OnDestroy), nameof(animSpeed), nameof(animRenderer),
    nameof(uiAnimRenderer), nameof(imgPrefixName), nameof(SpriteArray), nameof(mainAnimSpriteAtlas), nameof(delayLoopTime),
    nameof(isLoop), nameof(isUI),
])]
public sealed class SpriteRendererAnimation : FrameListOwner
{
    public const float HiddenZ = -10000f;

    public float animSpeed = 10f;
    private float animTimeInterval;
    public SpriteRenderer? animRenderer;
    public Image? uiAnimRenderer;
    public string? imgPrefixName;
    public Sprite?[]? SpriteArray;
    public SpriteAtlas? mainAnimSpriteAtlas;
    public float delayLoopTime = 0.5f;
    public bool isLoop = true;
    public bool isUI;
    private int frameIndex;
    private int animLength;
    private float animTimer;
    private bool isPlaying;
    private float lastPlayingTime = -1f;

    [LuaHide]
    public int FrameIndex => frameIndex;

    [LuaHide]
    public int AnimLength => animLength;

    [LuaHide]
    public float AnimTimer => animTimer;

    [LuaHide]
    public float AnimTimeInterval => animTimeInterval;

    protected override void Start()
    {
        animTimeInterval = 1f / animSpeed;
        if (SpriteArray is not null)
        {
            animLength = SpriteArray.Length;
        }
        animRenderer = GetComponent<SpriteRenderer>();
        uiAnimRenderer = GetComponent<Image>();
    }

    protected override void OnEnable() => animTimer = 0f;

    protected override void OnDisable() => animTimer = 0f;

    /// <summary>Loads the frames prefix1..prefixN from the atlas and rewinds; the same prefix again only rewinds.</summary>
    /// <remarks>A frame count or rate of 0 or less has no sound meaning: the call is refused with an error and nothing changes.</remarks>
    public void InitAnimation(string pAtlasName, string pImgPrefixName, int pFrameCount, int pFrameCountEverySecond, bool pIsLoop, float pDelayLoop)
    {
        if (pFrameCount <= 0 || pFrameCountEverySecond <= 0)
        {
            Logger.LogError($"SpriteRendererAnimation: frame count {pFrameCount} and frame rate {pFrameCountEverySecond} must be positive");
            return;
        }
        if (pImgPrefixName is null || pImgPrefixName != imgPrefixName)
        {
            // A frame array of a script-given length counts against the script's memory limit.
            LuaBinding.LuaMemory.EnsureRoomForArray(typeof(Sprite), pFrameCount);
            mainAnimSpriteAtlas = AssetBundleManager.Instance.LoadAtlas(pAtlasName);
            animLength = pFrameCount;
            imgPrefixName = pImgPrefixName;
            animSpeed = pFrameCountEverySecond;
            animTimeInterval = 1f / pFrameCountEverySecond;
            isLoop = pIsLoop;
            delayLoopTime = pDelayLoop;
            SpriteArray = new Sprite?[pFrameCount];
            for (int i = 0; i < pFrameCount; i++)
            {
                SpriteArray[i] = mainAnimSpriteAtlas?.GetSprite(pImgPrefixName + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
            }
        }
        animTimer = 0f;
        frameIndex = 0;
    }

    public void Play()
    {
        isPlaying = true;
        SetLocalZ(0f);
    }

    public void Stop()
    {
        isPlaying = false;
        frameIndex = 0;
        animTimer = 0f;
        lastPlayingTime = -1f;
        SetLocalZ(HiddenZ);
    }

    public bool IsPlaying() => isPlaying;

    protected override void Update()
    {
        bool hasTarget = isUI ? IsAlive(uiAnimRenderer) : IsAlive(animRenderer);
        if (!hasTarget)
        {
            return;
        }
        if (isPlaying)
        {
            animTimer += Time.DeltaTime;
            if (!(animTimer > animTimeInterval) || animLength <= 0)
            {
                return;
            }
            animTimer -= animTimeInterval;
            Show(SpriteArray is { } frames && frameIndex < frames.Length ? frames[frameIndex] : null);
            if (frameIndex == 0 && delayLoopTime > 0)
            {
                isPlaying = false;
                animTimer = 0f;
                SetLocalZ(HiddenZ);
                lastPlayingTime = Time.RealtimeSinceStartup;
            }
            frameIndex = (frameIndex + 1) % animLength;
        }
        else if (isLoop && lastPlayingTime >= 0)
        {
            CheckLoopDelay();
        }
    }

    /// <summary>Ends a pause whose time is up.</summary>
    public void CheckLoopDelay()
    {
        if (Time.RealtimeSinceStartup - lastPlayingTime >= delayLoopTime)
        {
            isPlaying = true;
            SetLocalZ(0f);
        }
    }

    private void Show(Sprite? sprite)
    {
        if (isUI)
        {
            uiAnimRenderer!.Sprite = sprite;
        }
        else
        {
            animRenderer!.Sprite = sprite;
        }
    }

    private void SetLocalZ(float z)
    {
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new System.Numerics.Vector3(p.X, p.Y, z);
    }

    /// <summary>Drops the frame list (also run when the component is destroyed).</summary>
    public new void OnDestroy() => SpriteArray = null;

    private protected override void DropFrames() => OnDestroy();
}

/// <summary>Routes the engine's destroy callback to a public method of the same name on the derived component.</summary>
public abstract class FrameListOwner : Behaviour
{
    private protected abstract void DropFrames();

    protected override void OnDestroy() => DropFrames();
}
