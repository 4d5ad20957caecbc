/*
 * Exercises BuffEdit's timeline by stepping game time in quarter seconds and checking after each
 * step which effect instances exist. The constructor builds a holder with its anchor child and
 * three effect templates whose timings every test shares, and a test changes only what it needs
 * before calling PlayBuff. The loop template carries tinted materials, so the fade can be read
 * back as alpha values and the template can be checked for staying unchanged. Times are compared
 * strictly: something due at 1.0 shows up on the next frame, at 1.25. An expected time therefore
 * has to be worked out from frames, not only from the configured seconds.
 */
using System.Numerics;
using Engine;
using Shell.Tests.Support;
using Shell.Tools;

namespace Shell.Tests.Tools;

public sealed class BuffEditTests : IDisposable
{
    // Frames of a quarter second keep game time exact.
    private const double Frame = 0.25;

    /// <summary>
    /// The root's position and scale are deliberately not zero and one, so the checks on the
    /// instance prove that BuffEdit resets both when it places the copy. The children cover a mesh
    /// renderer and a skinned one besides the root's particle renderer, plus one renderer that gets
    /// no tint.
    /// </summary>
    private const string LoopJson = """
        {"name": "loop", "transform": {"fields": {"LocalPosition": [5, 5, 5], "LocalScale": [3, 3, 3]}},
         "components": [{"type": "ParticleSystem"}, {"type": "ParticleSystemRenderer"}],
         "children": [
           {"name": "mesh", "components": [{"type": "MeshFilter"}, {"type": "MeshRenderer"}]},
           {"name": "body", "components": [{"type": "MeshFilter"}, {"type": "SkinnedMeshRenderer"}]},
           {"name": "plain", "components": [{"type": "MeshFilter"}, {"type": "MeshRenderer"}]}]}
        """;

    /// <summary>
    /// A field initializer creates the host, so it exists before the constructor body makes any
    /// engine object.
    /// </summary>
    private readonly ShellTestHost _t = new();
    private readonly BuffEdit _buff;
    private readonly Transform _anchor;
    private readonly GameObject _loop;

    public BuffEditTests()
    {
        // The anchor is named and parented before BuffEdit is added, so a child lookup made as the
        // component starts can already find it.
        var holder = new GameObject("buff");
        _anchor = new GameObject("effetTr").Transform;
        _anchor.SetParent(holder.Transform, false);
        _anchor.LocalPosition = new Vector3(0, 2, 0);
        _buff = holder.AddComponent<BuffEdit>();

        _loop = TemplateAsset.Parse("loop", LoopJson).Root;
        Tint(_loop.GetComponent<ParticleSystemRenderer>()!, 0.8f);
        Tint(_loop.Transform.Find("mesh")!.GetComponent<MeshRenderer>()!, 0.6f);
        Tint(_loop.Transform.Find("body")!.GetComponent<SkinnedMeshRenderer>()!, 1f);
        // This material's shader has no _TintColor, which makes "plain" the renderer the fade has
        // to pass over.
        _loop.Transform.Find("plain")!.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find("Plain"));

        _buff.preEffectGo = TemplateAsset.Parse("pre", """{"name": "pre"}""").Root;
        _buff.loopEffectGo = _loop;
        _buff.postEffectGo = TemplateAsset.Parse("post", """{"name": "post"}""").Root;
        // Counted from PlayBuff at 0, these values give: loop visible at 0.5, start effect gone at
        // 0.5, buff past its end at 1.25. From 1.25 the loop has two more seconds and a closing
        // effect has one.
        _buff.preEffectTime = 0.5f;
        _buff.loopEffectStartTime = 0.25f;
        _buff.buffLastTime = 1f;
        _buff.loopEffectDestroyDelayTime = 2f;
        _buff.postEffetTime = 1f;
    }

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// The grey is the same for each renderer and only alpha differs, so a fade that touched red,
    /// green or blue would show up in the full colour comparison.
    /// </summary>
    private static void Tint(Renderer r, float alpha)
    {
        var m = new Material(Shader.Find("Particles/Additive"));
        m.SetColor("_TintColor", new Color(0.5f, 0.5f, 0.5f, alpha));
        r.SharedMaterial = m;
    }

    /// <summary>
    /// The order is root, "mesh", "body", and the expected arrays in the tests follow it.
    /// </summary>
    private static float[] Alphas(GameObject loop) =>
    [
        loop.GetComponent<ParticleSystemRenderer>()!.Material!.GetColor("_TintColor").A,
        loop.Transform.Find("mesh")!.GetComponent<MeshRenderer>()!.Material!.GetColor("_TintColor").A,
        loop.Transform.Find("body")!.GetComponent<SkinnedMeshRenderer>()!.Material!.GetColor("_TintColor").A,
    ];

    /// <summary>
    /// The lengths are compared first so that a missing value fails clearly; the alphas then need
    /// to agree only to four decimals, which leaves room for float rounding in the fade.
    /// </summary>
    private static void AssertAlphas(float[] expected, float[] actual)
    {
        Assert.Equal(expected.Length, actual.Length);
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i], actual[i], 4);
        }
    }

    [Fact]
    public void The_anchor_is_the_child_named_effetTr()
    {
        Assert.Same(_anchor, _buff.effectTr);
    }

    [Fact]
    public void A_fading_buff_shows_its_start_and_loop_effects_then_fades_the_loop_over_the_delay()
    {
        _buff.type = 0;
        _buff.PlayBuff();
        Assert.True(_buff.hasBuff);
        var pre = _buff.preEffectIns!;
        Assert.Same(_anchor, pre.Transform.Parent);
        Assert.Equal((Vector3.Zero, Vector3.One), (pre.Transform.LocalPosition, pre.Transform.LocalScale));

        _t.Step(Frame);                               // 0.25: not past the loop's start yet
        Assert.Null(_buff.loopEffectIns);
        _t.Step(Frame);                               // 0.5: the loop appears; the start effect's life is over
        var loop = _buff.loopEffectIns!;
        Assert.Same(_anchor, loop.Transform.Parent);
        Assert.Equal((Vector3.Zero, Vector3.One), (loop.Transform.LocalPosition, loop.Transform.LocalScale));
        Assert.False(EngineObject.IsAlive(pre));

        // The buff lasts 1 second and ends only once that time is passed, so the frame at 1.0
        // still belongs to the loop and the fade begins at 1.25.
        _t.Steps(3, Frame);                           // 1.25: past the end, the fade starts at full tint
        Assert.True(_buff.isFadeOut);
        // This is a point in game time, not a duration: the fade's start at 1.25 plus the 2 second
        // delay.
        Assert.Equal(3.25f, _buff.fadeOutTime);
        // One colour is held for each tinted renderer; "plain" adds none.
        Assert.Equal(3, _buff.colors.Count);
        AssertAlphas([0.8f, 0.6f, 1f], Alphas(loop));

        // One of the two seconds has gone, so each alpha is its own starting value times 0.5, for
        // example 0.8 to 0.4.
        _t.Steps(4, Frame);                           // 2.25: a second into the fade, half the alpha
        AssertAlphas([0.4f, 0.3f, 0.5f], Alphas(loop));
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.4f), loop.GetComponent<ParticleSystemRenderer>()!.Material!.GetColor("_TintColor"));
        Assert.False(loop.Transform.Find("plain")!.GetComponent<MeshRenderer>()!.Material!.HasProperty("_TintColor"));
        // The template keeps its colours.
        AssertAlphas([0.8f, 0.6f, 1f], Alphas(_loop));
        Assert.True(EngineObject.IsAlive(loop));

        _t.Steps(3, Frame);                           // 3.0
        Assert.True(EngineObject.IsAlive(loop));
        _t.Step(Frame);                               // 3.25: two seconds in, the loop goes
        Assert.False(EngineObject.IsAlive(loop));
        Assert.False(_buff.hasBuff);
        Assert.True(_buff.buffEnd);
        Assert.False(_buff.isFadeOut);
    }

    /// <summary>
    /// With type 1 the closing effect takes over at the end: hasBuff drops at once, while the loop
    /// lives on at full tint for its delay. The loop goes at 1.25 + 0.5 = 1.75 and the closing
    /// effect at 1.25 + 1 = 2.25.
    /// </summary>
    [Fact]
    public void A_buff_with_a_closing_effect_shows_it_at_the_end_and_drops_the_loop_after_the_delay()
    {
        _buff.type = 1;
        _buff.loopEffectDestroyDelayTime = 0.5f;
        _buff.PlayBuff();
        _t.Steps(2, Frame);
        var loop = _buff.loopEffectIns!;

        _t.Steps(3, Frame);                           // 1.25: past the end
        var post = _buff.postEffectIns!;
        Assert.Same(_anchor, post.Transform.Parent);
        Assert.False(_buff.hasBuff);
        Assert.True(_buff.buffEnd);
        Assert.True(EngineObject.IsAlive(loop));
        AssertAlphas([0.8f, 0.6f, 1f], Alphas(loop));

        _t.Step(Frame);                               // 1.5
        Assert.True(EngineObject.IsAlive(loop));
        _t.Step(Frame);                               // 1.75: the loop's delay is over
        Assert.False(EngineObject.IsAlive(loop));
        Assert.True(EngineObject.IsAlive(post));
        _t.Steps(2, Frame);                           // 2.25: the closing effect's life is over
        Assert.False(EngineObject.IsAlive(post));
    }

    [Fact]
    public void A_buff_played_again_while_the_last_closing_effect_shows_ends_on_its_own_time()
    {
        _buff.type = 1;
        // Ten seconds keeps the first closing effect alive well past the end of the second buff,
        // so the two overlap.
        _buff.postEffetTime = 10f;
        _buff.PlayBuff();
        _t.Steps(5, Frame);                           // 1.25: the first closing effect, alive until 11.25
        var firstPost = _buff.postEffectIns!;

        _buff.PlayBuff();                             // ends at 2.25
        _t.Steps(5, Frame);                           // 2.5
        Assert.True(_buff.buffEnd);
        // The field now refers to the second buff's closing effect, and replacing it must not
        // destroy the first.
        Assert.NotSame(firstPost, _buff.postEffectIns);
        Assert.True(EngineObject.IsAlive(firstPost));
    }

    /// <summary>
    /// The needed templates depend on the type: type 1 fails without a closing effect, type 0
    /// without a start or a loop effect, and type 2 without a loop effect.
    /// </summary>
    [Theory]
    [InlineData(1, false, false, true)]
    [InlineData(0, true, false, false)]
    [InlineData(0, false, true, false)]
    [InlineData(2, false, true, false)]
    public void A_buff_missing_a_template_it_needs_does_nothing(int type, bool noPre, bool noLoop, bool noPost)
    {
        _buff.type = type;
        if (noPre) _buff.preEffectGo = null;
        if (noLoop) _buff.loopEffectGo = null;
        if (noPost) _buff.postEffectGo = null;

        _buff.PlayBuff();
        // Eight frames make 2 seconds, past both the loop's start and the buff's end, so an effect
        // created late would be caught as well as one created at once.
        _t.Steps(8, Frame);

        Assert.False(_buff.hasBuff);
        Assert.Null(_buff.preEffectIns);
        Assert.Null(_buff.loopEffectIns);
        Assert.Equal(0, _anchor.ChildCount);
    }

    [Fact]
    public void A_fading_buff_needs_no_closing_template()
    {
        _buff.type = 0;
        _buff.postEffectGo = null;
        _buff.PlayBuff();
        Assert.True(_buff.hasBuff);
    }
}
