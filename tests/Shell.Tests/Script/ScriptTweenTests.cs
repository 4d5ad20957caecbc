/*
 * Starts a fade and a sequence from Lua, steps time by hand and checks the values and the order of
 * the end callbacks.
 */
namespace Shell.Tests.Script;

public sealed class ScriptTweenTests
{
    [Fact]
    public void AScriptStartsAFadeAndASequenceAndHearsThemEnd()
    {
        using var rig = new LuaRig();
        rig.Run("""
            local go = GameObject('g')
            img = go:AddComponent(Engine.UI.Image)
            log = {}
            img:FadeTo(0, 1):WithEase(Engine.Ease.Linear):WhenDone(function() log[#log + 1] = 'fade' end)
            local seq = Engine.Tweens.Sequence()
            seq:Append(Engine.Tweens.Number(0, 10, 0.5, function(v) value = v end))
               :AppendCallback(function() log[#log + 1] = 'cb' end)
            seq:WhenDone(function() log[#log + 1] = 'seq:' .. value end)
            """);
        string State() => rig.Run("return string.format('%g %g %s', img.Color.A, value or -1, table.concat(log, ','))");

        rig.Test.Step(0.25);
        Assert.Equal("0.75 7.5 ", State());          // the number with the default ease: 0.5 -> 0.75
        rig.Test.Steps(3, 0.25);
        // The sequence ends at 0.5 s and the linear fade at 1 s, so 'fade' comes last. Lua's ..
        // writes the float as 10.0, while %g prints 10.
        Assert.Equal("0 10 cb,seq:10.0,fade", State());
        Assert.Empty(rig.Errors);
    }
}
