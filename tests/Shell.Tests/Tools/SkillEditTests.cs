/*
 * Drives SkillEdit through skills of type 2, whose effects are stepped by hand, and type 3, whose
 * hit effect flies as a projectile. Each test calls Play, which fills in defaults for PlaySkill,
 * then moves on with PlayNext, PlayHit, PlayEnd or time steps, and reads the state from the
 * component left in skillType. The hero and enemy are never passed to SkillEdit; the fixture only
 * makes them exist in the scene beforehand. Expected positions come from an effect's offset turned
 * by the heading of the model it belongs to, raised by 0.1.
 */
using System.Numerics;
using Engine;
using Shell.Tests.Support;
using Shell.Tools;

namespace Shell.Tests.Tools;

public sealed class SkillEditTests : IDisposable
{
    /// <summary>
    /// Field initializers run in the order written, so the host has to stay above the template
    /// fields, which create engine objects.
    /// </summary>
    private readonly ShellTestHost _t = new();
    private readonly GameObject _hero;
    private readonly GameObject _enemy;
    private readonly SkillEdit _edit;
    private readonly GameObject _pre = Template("pre");
    private readonly GameObject _hit = Template("hit");
    private readonly GameObject _explode = Template("explode");

    public SkillEditTests()
    {
        _hero = Model("hero", Vector3.Zero, Vector3.UnitZ);
        _enemy = Model("enemy", new Vector3(0, 0, 20), -Vector3.UnitZ);
        _edit = new GameObject("preview").AddComponent<SkillEdit>();
    }

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Templates stand far from both models, so an effect that was never placed is easy to tell
    /// from one that was.
    /// </summary>
    private static GameObject Template(string name)
    {
        var go = new GameObject(name);
        go.Transform.Position = new Vector3(100, 100, 100);
        return go;
    }

    /// <summary>
    /// No clip is started here, so a model's current clip stays null until a skill plays one. The
    /// tests rely on that to show that nothing has animated yet.
    /// </summary>
    private static GameObject Model(string name, Vector3 at, Vector3 forward)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        go.Transform.Forward = forward;
        var player = go.AddComponent<VertexAnimationPlayer>();
        player.AddClip(new VertexAnimationClip { Name = "skill", FrameCount = 30 });
        player.AddClip(new VertexAnimationClip { Name = "hurt", FrameCount = 15 });
        player.AddClip(new VertexAnimationClip { Name = "idle", FrameCount = 30, Loop = true });
        return go;
    }

    private static string? Clip(GameObject model) => model.GetComponent<VertexAnimationPlayer>()!.CurrentClip?.Name;

    /// <summary>
    /// The explosion's turn flag is fixed to true and its offset to zero, so tests vary only the
    /// first two effects, the speed and the hit distance.
    /// </summary>
    private void Play(int type, GameObject? pre, GameObject? hit, GameObject? explode,
        Vector3 preOffset = default, Vector3 hitOffset = default, bool preChange = false, bool hitChange = false,
        float speed = 10, float hitDistance = 1) =>
        _edit.PlaySkill(type, pre, hit, explode, preChange, hitChange, true, preOffset, hitOffset, Vector3.Zero, speed, hitDistance);

    /// <summary>
    /// An unsupported type must leave no component behind, which is checked on the object itself as
    /// well as through the skillType field.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(4)]
    public void Types_other_than_two_and_three_add_nothing(int type)
    {
        Play(type, _pre, _hit, _explode);
        Assert.Null(_edit.skillType);
        Assert.Null(_edit.GetComponent<EditorSkillType>());
        Assert.False(_edit.isPlaying);
    }

    [Fact]
    public void A_skill_plays_its_effects_in_order_between_hero_and_enemy_with_their_clips()
    {
        // Facing +x, the hero's right is -z. The offset (1, 0.5, 2) means 1 to the right and 2
        // ahead: x = 2 + 2 = 4, z = 3 - 1 = 2, and the height is 0.5 + 0.1 = 0.6.
        _hero.Transform.Position = new Vector3(2, 0, 3);
        _hero.Transform.Forward = Vector3.UnitX;
        Play(2, _pre, _hit, _explode, preOffset: new Vector3(1, 0.5f, 2), hitOffset: new Vector3(0, 1, 3), preChange: true);

        var type = Assert.IsType<EditorSkillType>(_edit.skillType);
        Assert.True(_edit.isPlaying);
        Assert.Equal(new[] { type.preIns, type.hitIns, type.explodeIns }, type.gos);
        Assert.Equal(new[] { true, false, false }, type.gos.Select(g => g.ActiveSelf));
        // The offset turned by the hero's heading (+x), at its own height plus 0.1; turned to the hero's forward.
        var pre = type.preIns!.Transform;
        AssertNear(new Vector3(4, 0.6f, 2), pre.LocalPosition);
        AssertNear(Vector3.UnitX, pre.Forward);
        Assert.Equal("skill", Clip(_hero));
        // Seventy steps at 60 a second are about 1.17 seconds, enough for the 30 frame skill clip
        // to run out and the hero to fall back to "idle".
        _t.Steps(70, 1 / 60.0);
        Assert.Equal("idle", Clip(_hero));

        // The enemy stands at z = 20 facing -z, so a hit offset of 3 ahead lands at 17, and its
        // height is 1 + 0.1.
        _edit.PlayNext();
        // The hit goes to the enemy, who faces -z; without its turn flag it faces the world's +z.
        var hit = type.hitIns!.Transform;
        Assert.True(hit.GameObject.ActiveSelf);
        AssertNear(new Vector3(0, 1.1f, 17), hit.LocalPosition);
        AssertNear(Vector3.UnitZ, hit.Forward);

        _edit.PlayHit();
        Assert.Equal("hurt", Clip(_enemy));

        _edit.PlayNext();
        // The explosion's flag is set: it faces back along the enemy's forward, toward +z.
        AssertNear(Vector3.UnitZ, type.explodeIns!.Transform.Forward);
        // This call comes when the last effect is already showing; the index rests at 3, the
        // number of effects.
        _edit.PlayNext();
        Assert.Equal(3, type.playIndex);

        var explode = type.explodeIns;
        // Ending the last effect clears isPlaying at once, but the effect and the skill component
        // are checked only after a step, when their destruction has taken hold.
        _edit.PlayEnd(explode);
        Assert.False(_edit.isPlaying);
        _t.Step();
        Assert.False(EngineObject.IsAlive(explode));
        Assert.False(EngineObject.IsAlive(type));
        Assert.Null(_edit.skillType);
    }

    /// <summary>
    /// Whichever effect comes first takes the first effect's settings and starts from the hero. The
    /// hit lands at the hero's origin plus (0, 2, 1) plus 0.1 of height; its own offset (5, 5, 5)
    /// and the enemy's position play no part.
    /// </summary>
    [Fact]
    public void A_skill_with_only_a_hit_plays_it_first_with_the_pre_effects_flag_and_offset()
    {
        Play(2, null, _hit, null, preOffset: new Vector3(0, 2, 1), hitOffset: new Vector3(5, 5, 5), preChange: false, hitChange: true);

        var type = _edit.skillType!;
        Assert.Equal(new[] { type.hitIns }, type.gos);
        Assert.Null(type.preIns);
        var hit = type.hitIns!.Transform;
        Assert.True(hit.GameObject.ActiveSelf);
        AssertNear(new Vector3(0, 2.1f, 1), hit.LocalPosition);
        AssertNear(Vector3.UnitZ, hit.Forward);
    }

    /// <summary>
    /// Completion depends on which effect ended: the skill goes on after the first and finishes
    /// only with the last in its list.
    /// </summary>
    [Fact]
    public void Ending_an_effect_other_than_the_last_does_not_finish_the_skill()
    {
        Play(2, _pre, _hit, null);
        var type = _edit.skillType!;
        type.PlayEnd(type.preIns!);
        Assert.True(_edit.isPlaying);
        type.PlayEnd(type.hitIns!);
        Assert.False(_edit.isPlaying);
    }

    /// <summary>
    /// Counts FixedUpdate calls, so the flight can be measured in physics steps instead of rendered
    /// frames.
    /// </summary>
    private sealed class StepCounter : Behaviour
    {
        public int Steps;

        protected override void FixedUpdate() => Steps++;
    }

    [Fact]
    public void A_projectile_flies_to_the_enemy_on_physics_steps_then_hurts_it_and_explodes()
    {
        var counter = new GameObject("counter").AddComponent<StepCounter>();
        // Without a pre effect the hit is first in line, so the projectile is in flight as soon as
        // the skill is played.
        Play(3, null, _hit, _explode, speed: 10, hitDistance: 1);
        var bullet = Assert.IsType<BulletSkillType>(_edit.skillType);
        var hit = bullet.hitIns!;
        Assert.True(bullet.isPlayHit);
        AssertNear(new Vector3(0, 0.1f, 0), hit.Transform.LocalPosition);

        int steps = 0;
        // The count is read after each step and the loop stops on landing, so steps ends as the
        // number of physics steps the flight took. The limit of 500 keeps a projectile that never
        // lands from hanging the test.
        for (int frame = 0; frame < 500 && bullet.isPlayHit; frame++)
        {
            _t.Step(0.02);
            steps = counter.Steps;
            if (bullet.isPlayHit)
            {
                Assert.Null(Clip(_enemy));
            }
        }

        // 20 units at 0.2 a step, ending 1 unit short: 95 steps, one more for the 0.1 climb and rounding.
        Assert.InRange(steps, 95, 96);
        Assert.False(EngineObject.IsAlive(hit));
        Assert.Equal("hurt", Clip(_enemy));
        var explode = bullet.explodeIns!;
        Assert.True(explode.ActiveSelf);
        // The explosion is placed at the enemy with a zero offset, which leaves only the 0.1 of
        // height.
        AssertNear(new Vector3(0, 0.1f, 20), explode.Transform.LocalPosition);
        // The explosion is still showing and nobody has ended it, so the skill counts as playing.
        Assert.True(_edit.isPlaying);
    }

    [Fact]
    public void A_projectile_too_fast_to_land_within_the_hit_distance_still_hits()
    {
        // At 3000 units a second one 0.02 second step covers 60 units, three times the distance to
        // the enemy. The hit must therefore be detected by passing the target, not only by ending
        // a step within 1 unit of it.
        Play(3, null, _hit, null, speed: 3000, hitDistance: 1);
        var bullet = (BulletSkillType)_edit.skillType!;

        _t.Step(0.02);

        Assert.False(bullet.isPlayHit);
        Assert.Equal("hurt", Clip(_enemy));
        // There is no explosion here, so landing the hit finishes the skill.
        Assert.False(_edit.isPlaying);
    }

    [Fact]
    public void A_second_skill_adds_its_own_component_and_the_first_plays_on()
    {
        Play(3, _pre, _hit, null, speed: 10, hitDistance: 1);
        var first = (BulletSkillType)_edit.skillType!;
        // With a pre effect in front, the projectile starts only when PlayNext reaches it.
        _edit.PlayNext();
        Assert.True(first.isPlayHit);

        Play(2, _pre, null, _explode);
        var second = _edit.skillType!;
        Assert.NotSame(first, second);
        // 200 frames of 0.02 seconds are ample for a flight that takes about 96 steps.
        for (int frame = 0; frame < 200 && first.isPlayHit; frame++)
        {
            _t.Step(0.02);
        }

        // The earlier projectile still lands; the controls now drive the newer skill.
        Assert.False(first.isPlayHit);
        Assert.False(EngineObject.IsAlive(first.hitIns));
        Assert.Equal("hurt", Clip(_enemy));
        Assert.Equal([first, second], _edit.GameObject.GetComponents<EditorSkillType>());
        _edit.PlayNext();
        Assert.True(second.explodeIns!.ActiveSelf);
    }

    [Fact]
    public void Without_a_hero_the_first_effect_shows_where_it_was_made_and_nothing_animates()
    {
        // An inactive hero counts as absent: the effect is still shown, but it keeps its
        // template's position because there is no heading or place to start from.
        _hero.SetActive(false);
        Play(2, _pre, null, null);

        var pre = _edit.skillType!.preIns!;
        Assert.True(pre.ActiveSelf);
        Assert.Equal(new Vector3(100, 100, 100), pre.Transform.Position);
        Assert.Null(Clip(_hero));
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
