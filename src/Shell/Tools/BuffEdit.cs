using Engine;

namespace Shell.Tools;

/// <summary>Previews a buff's effects under the child "effetTr": a start effect, a looping effect, and at the end a closing effect or a fade of the loop.</summary>
/// <remarks>Driven from outside through <see cref="PlayBuff"/>. Nothing creates it: it acts when a scene carries it.</remarks>
public sealed class BuffEdit : Behaviour
{
    /// <summary>0: the loop effect fades out at the end; any other value: a closing effect plays at the end.</summary>
    public int type;

    public GameObject? preEffectGo;
    public GameObject? loopEffectGo;
    public GameObject? postEffectGo;

    public GameObject? preEffectIns;
    public GameObject? loopEffectIns;
    public GameObject? postEffectIns;

    /// <summary>Life of the start effect, seconds.</summary>
    public float preEffectTime;

    /// <summary>Delay from the start to the loop effect, seconds.</summary>
    public float loopEffectStartTime;

    /// <summary>Duration of the buff, seconds.</summary>
    public float buffLastTime;

    /// <summary>Life of the closing effect, seconds.</summary>
    public float postEffetTime;

    /// <summary>Fade duration (type 0) or delay before the loop effect is removed (other types), seconds.</summary>
    public float loopEffectDestroyDelayTime;

    /// <summary>The anchor effects are placed under: the child "effetTr".</summary>
    public Transform? effectTr;

    private bool mHasBuff;
    private bool mBuffEnd;

    /// <summary>Game times of the loop's start and the buff's end.</summary>
    public float loopEffectBeginTime;
    public float buffEndTime;

    /// <summary>Not used.</summary>
    public float loopEffectDestroyTime;

    /// <summary>The tint colours captured when the fade starts.</summary>
    [NonCloned] public Dictionary<Material, Color> colors = new();

    public bool isFadeOut;

    /// <summary>Game time at which the fade ends.</summary>
    public float fadeOutTime;

    public bool hasBuff => mHasBuff;

    /// <summary>The last buff has ended.</summary>
    public bool buffEnd => mBuffEnd;

    private const string TintColor = "_TintColor";

    protected override void Awake() => effectTr = Transform.Find("effetTr");

    /// <summary>Starts the buff: the start effect now, the loop effect after its delay, the end after the buff's duration.</summary>
    public void PlayBuff()
    {
        if (!IsAlive(preEffectGo) || !IsAlive(loopEffectGo) || (type != 0 && !IsAlive(postEffectGo)))
        {
            return;
        }
        float now = Time.GameTime;
        mHasBuff = true;
        mBuffEnd = false;
        isFadeOut = false;
        // A closing effect still showing from the last buff must not hold this one's end back.
        postEffectIns = null;
        loopEffectBeginTime = now + loopEffectStartTime;
        preEffectIns = Instantiate(preEffectGo!);
        SetEffectParent(preEffectIns);
        Destroy(preEffectIns, preEffectTime);
        buffEndTime = now + buffLastTime;
    }

    /// <summary>Puts an effect at the anchor, unscaled.</summary>
    public void SetEffectParent(GameObject effect)
    {
        var tr = effect.Transform;
        tr.SetParent(effectTr, false);
        tr.LocalPosition = System.Numerics.Vector3.Zero;
        tr.LocalScale = System.Numerics.Vector3.One;
    }

    protected override void Update()
    {
        float now = Time.GameTime;
        if (!mHasBuff || now <= loopEffectBeginTime)
        {
            return;
        }
        if (!IsAlive(loopEffectIns))
        {
            if (!IsAlive(loopEffectGo))
            {
                return;
            }
            loopEffectIns = Instantiate(loopEffectGo!);
            SetEffectParent(loopEffectIns);
            return;
        }
        if (now <= buffEndTime)
        {
            return;
        }
        if (type == 0)
        {
            FadeStep(now);
            return;
        }
        if (!IsAlive(postEffectIns))
        {
            Destroy(loopEffectIns, loopEffectDestroyDelayTime);
            postEffectIns = Instantiate(postEffectGo!);
            SetEffectParent(postEffectIns);
            Destroy(postEffectIns, postEffetTime);
            mHasBuff = false;
            mBuffEnd = true;
        }
    }

    private void FadeStep(float now)
    {
        if (!isFadeOut)
        {
            isFadeOut = true;
            fadeOutTime = now + loopEffectDestroyDelayTime;
            Capture(loopEffectIns!);
        }
        float k = (fadeOutTime - now) / loopEffectDestroyDelayTime;
        if (k > 0)
        {
            foreach (var (material, color) in colors)
            {
                material.SetColor(TintColor, color with { A = color.A * k });
            }
            return;
        }
        mHasBuff = false;
        isFadeOut = false;
        mBuffEnd = true;
        Destroy(loopEffectIns);
    }

    private void Capture(GameObject loop)
    {
        colors.Clear();
        foreach (var ps in loop.GetComponentsInChildren<ParticleSystem>())
        {
            Keep(ps.Renderer);
        }
        // Skinned mesh renderers are mesh renderers here, so this visits both kinds.
        foreach (var r in loop.GetComponentsInChildren<MeshRenderer>())
        {
            Keep(r);
        }
    }

    private void Keep(Renderer? r)
    {
        if (r?.Material is { } m && m.HasProperty(TintColor))
        {
            colors[m] = m.GetColor(TintColor);
        }
    }
}
