using System.Numerics;

namespace Shell.Tools;

// Plain records of skill and buff effect settings, as the previews use them; nothing reads them yet.

/// <summary>The skill effect records of one data asset.</summary>
public sealed class SkillEffectCfgs
{
    public List<SkillEffectCfg> skillCfgs = new();
}

public sealed class SkillEffectCfg
{
    public int skillId;
    public string skillName = "";
    public int type;
    public List<SkillOneEffectCfg> effectCfgs = new();
}

public sealed class SkillOneEffectCfg
{
    public int effectResId;
    public Vector3 offset;
    public bool changeDirection;
    public float bulletSpeed;
    public float hitDistance;
}

/// <summary>The buff effect records of one data asset.</summary>
public sealed class BuffEffectCfgs
{
    public List<BuffEffectCfg> buffCfgs = new();
}

public sealed class BuffEffectCfg
{
    public int buffId;
    public string buffName = "";
    public int type;
    public int preEffectId;
    public int loopEffectId;
    public int postEffectId;
    public float preEffectTime;
    public float loopEffectStartTime;
    public float loopEffectDestroyDelayTime;
    public float postEffetTime;
}
