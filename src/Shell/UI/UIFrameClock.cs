using Engine;

namespace Shell.UI;

/// <summary>The frame clock the UI frame animations share: frame index, frame rate, loop and auto-play.</summary>
/// <remarks>
/// Runs on scaled game time: a frame steps once strictly more than a frame duration has passed since the last step, and
/// the schedule advances from itself, so a long pause is caught up one step per engine frame. Without
/// <see cref="loop"/> the animation stops after its last frame.
/// </remarks>
public abstract class UIFrameClock : Behaviour
{
    [NonCloned] public int currentFrame;
    [NonCloned] public int totalFrame;
    [NonCloned] public bool isPlay;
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

    /// <summary>Starts again from frame 0.</summary>
    public abstract void Play();

    public void Stop() => isPlay = false;

    /// <summary>Starts the clock over <paramref name="frames"/> frames; the caller has checked the counts.</summary>
    protected void StartClock(int frames)
    {
        currentFrame = 0;
        totalFrame = frames;
        updateDeltaTime = 1f / frameRate;
        lastUpdateTime = Time.GameTime;
        isPlay = true;
        ShowFrame();
    }

    /// <summary>Puts <see cref="currentFrame"/> on screen.</summary>
    protected abstract void ShowFrame();

    /// <summary>How long the frame just shown stays up.</summary>
    protected virtual float FrameDuration() => updateDeltaTime;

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
        ShowFrame();
        lastUpdateTime += FrameDuration();
    }
}
