using System.Numerics;
using Engine;

namespace Shell.Tools;

/// <summary>Previews a skill's effects between the scene objects "hero" and "enemy": preparation, hit or projectile, explosion.</summary>
/// <remarks>
/// Driven from outside (the preview scene's controls and animation events). Nothing creates it: it acts when a scene
/// carries it. A skill started while another runs adds its own component; the earlier one plays on by itself (a
/// projectile in flight still lands), and the controls reach only the newest.
/// </remarks>
public sealed class SkillEdit : Behaviour
{
    private bool mIsPlaying;

    /// <summary>The component playing the current skill, or null.</summary>
    public EditorSkillType? skillType;

    /// <summary>True from a skill's start until its last effect has ended.</summary>
    public bool isPlaying => mIsPlaying;

    /// <summary>Type 3: a projectile skill; type 2: a plain one; any other type does nothing.</summary>
    public void PlaySkill(int type, GameObject? preGo, GameObject? hitGo, GameObject? explodeGo,
        bool preChangeDirection, bool hitChangeDirection, bool explodeChangeDirection,
        Vector3 preOffset, Vector3 hitOffset, Vector3 explodeOffset, float bulletSpeed, float hitDistance)
    {
        if (type != 2 && type != 3)
        {
            return;
        }
        if (type == 3)
        {
            var bullet = GameObject.AddComponent<BulletSkillType>();
            skillType = bullet;
            bullet.PlaySkill(preGo, hitGo, explodeGo, preChangeDirection, hitChangeDirection, explodeChangeDirection,
                preOffset, hitOffset, explodeOffset, bulletSpeed, hitDistance);
        }
        else
        {
            skillType = GameObject.AddComponent<EditorSkillType>();
            skillType.PlaySkill(preGo, hitGo, explodeGo, preChangeDirection, hitChangeDirection, explodeChangeDirection,
                preOffset, hitOffset, explodeOffset);
        }
        // With no template at all there is nothing to finish.
        mIsPlaying = skillType.gos.Count > 0;
    }

    public void PlayNext()
    {
        if (IsAlive(skillType))
        {
            skillType!.PlayNext();
        }
    }

    public void PlayHit()
    {
        if (IsAlive(skillType))
        {
            skillType!.PlayHit();
        }
    }

    /// <summary>Ends an effect and lets the skill's component go.</summary>
    public void PlayEnd(GameObject go)
    {
        if (IsAlive(skillType))
        {
            skillType!.PlayEnd(go);
            Destroy(skillType);
        }
        skillType = null;
    }

    public void PlayFinish() => mIsPlaying = false;
}

/// <summary>Plays one skill's effect instances in order, placing each at the hero or the enemy.</summary>
public class EditorSkillType : Behaviour
{
    /// <summary>The effect instances in playing order.</summary>
    public List<GameObject> gos = new();

    /// <summary>Per instance: turn the effect to the direction given when it is placed.</summary>
    public List<bool> changes = new();

    /// <summary>Per instance: its offset from the object it is placed at, turned by that object's heading.</summary>
    public List<Vector3> offsets = new();

    public int playIndex;

    public GameObject? preIns;

    public GameObject? hitIns;

    public GameObject? explodeIns;

    /// <summary>Makes the instances, shows the first at the hero and plays the hero's "skill" clip.</summary>
    public void PlaySkill(GameObject? preGo, GameObject? hitGo, GameObject? explodeGo,
        bool preChangeDirection, bool hitChangeDirection, bool explodeChangeDirection,
        Vector3 preOffset, Vector3 hitOffset, Vector3 explodeOffset)
    {
        gos.Clear();
        changes.Clear();
        offsets.Clear();
        preIns = Add(preGo, preChangeDirection, preOffset);
        hitIns = Add(hitGo, hitChangeDirection, hitOffset);
        explodeIns = Add(explodeGo, explodeChangeDirection, explodeOffset);
        playIndex = 0;
        if (gos.Count == 0)
        {
            return;
        }
        var first = gos[0];
        first.SetActive(true);
        var hero = GameObject.Find("hero");
        if (hero is null)
        {
            return;
        }
        SetTransform(first, hero, hero.Transform.Forward, preChangeDirection, preOffset);
        Animate(hero, "skill");
    }

    private GameObject? Add(GameObject? template, bool changeDirection, Vector3 offset)
    {
        if (!IsAlive(template))
        {
            return null;
        }
        var ins = Instantiate(template!);
        ins.SetActive(false);
        gos.Add(ins);
        changes.Add(changeDirection);
        offsets.Add(offset);
        return ins;
    }

    /// <summary>Places an effect at <paramref name="heroGo"/>: the offset turned by its heading on the ground plane, at the offset's height plus 0.1.</summary>
    public virtual void SetTransform(GameObject effectGo, GameObject heroGo, Vector3 dir, bool changeDir, Vector3 offset)
    {
        var effect = effectGo.Transform;
        effect.Forward = changeDir ? dir : Vector3.UnitZ;
        effect.LocalPosition = Placed(heroGo.Transform.LocalPosition, heroGo.Transform.Forward, offset);
    }

    protected static Vector3 Placed(Vector3 h, Vector3 f, Vector3 offset) =>
        new(h.X + offset.X * f.Z + offset.Z * f.X, offset.Y + 0.1f, h.Z + offset.Z * f.Z - offset.X * f.X);

    /// <summary>Shows the next instance: the preparation effect at the hero, the others at the enemy, facing back along its forward.</summary>
    public virtual void PlayNext()
    {
        playIndex++;
        if (playIndex >= gos.Count)
        {
            return;
        }
        var ins = gos[playIndex];
        if (!IsAlive(ins))
        {
            return;
        }
        ins.SetActive(true);
        var at = GameObject.Find(ins != preIns ? "enemy" : "hero");
        if (at is null)
        {
            return;
        }
        SetTransform(ins, at, -at.Transform.Forward, changes[playIndex], offsets[playIndex]);
    }

    /// <summary>Plays the enemy's "hurt" clip, then "idle".</summary>
    public void PlayHit()
    {
        if (GameObject.Find("enemy") is { } enemy)
        {
            Animate(enemy, "hurt");
        }
    }

    /// <summary>Removes an effect; the last one's end finishes the skill.</summary>
    public void PlayEnd(GameObject go)
    {
        Destroy(go);
        if (gos.Count > 0 && ReferenceEquals(go, gos[^1]))
        {
            GetComponent<SkillEdit>()?.PlayFinish();
        }
    }

    private static void Animate(GameObject model, string clip)
    {
        if (model.GetComponentInChildren<VertexAnimationPlayer>() is { } player)
        {
            player.Play(clip);
            player.PlayQueued("idle");
        }
    }
}

/// <summary>A skill whose hit effect is a projectile flying from the hero to the enemy on the physics steps.</summary>
public sealed class BulletSkillType : EditorSkillType
{
    /// <summary>Units per second.</summary>
    public float speed;

    /// <summary>The projectile hits once at most this far from the enemy.</summary>
    public float distance;

    /// <summary>The projectile is flying.</summary>
    public bool isPlayHit;

    public void PlaySkill(GameObject? preGo, GameObject? hitGo, GameObject? explodeGo,
        bool preChangeDirection, bool hitChangeDirection, bool explodeChangeDirection,
        Vector3 preOffset, Vector3 hitOffset, Vector3 explodeOffset, float bulletSpeed, float hitDistance)
    {
        speed = bulletSpeed;
        distance = hitDistance;
        PlaySkill(preGo, hitGo, explodeGo, preChangeDirection, hitChangeDirection, explodeChangeDirection,
            preOffset, hitOffset, explodeOffset);
    }

    /// <summary>The projectile starts at the hero, aimed at the enemy; the other effects are placed as usual.</summary>
    public override void SetTransform(GameObject effectGo, GameObject heroGo, Vector3 dir, bool changeDir, Vector3 offset)
    {
        if (!ReferenceEquals(effectGo, hitIns))
        {
            base.SetTransform(effectGo, heroGo, dir, changeDir, offset);
            return;
        }
        var hero = GameObject.Find("hero");
        var enemy = GameObject.Find("enemy");
        if (hero is null || enemy is null)
        {
            return;
        }
        var tr = effectGo.Transform;
        var from = Placed(hero.Transform.LocalPosition, heroGo.Transform.Forward, offset);
        tr.LocalPosition = from;
        tr.Forward = Vector3.Normalize(enemy.Transform.LocalPosition - from);
        isPlayHit = true;
    }

    protected override void FixedUpdate()
    {
        if (!isPlayHit)
        {
            return;
        }
        if (!IsAlive(hitIns))
        {
            isPlayHit = false;
            return;
        }
        var tr = hitIns!.Transform;
        var before = tr.LocalPosition;
        tr.Translate(new Vector3(0, 0, speed * Time.FixedDeltaTime));
        if (GameObject.Find("enemy") is not { } enemy)
        {
            return;
        }
        // Measured along the whole step, so a fast projectile cannot hop over the enemy and fly on for ever.
        if (DistanceToSegment(enemy.Transform.LocalPosition, before, tr.LocalPosition) <= distance)
        {
            isPlayHit = false;
            PlayEnd(hitIns);
            PlayHit();
            if (IsAlive(explodeIns))
            {
                PlayNext();
            }
        }
    }

    private static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 > 0 ? Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        return Vector3.Distance(p, a + ab * t);
    }
}
