/*
 * Builds an ever deeper parent chain from Lua until the engine refuses, then works on the deepest
 * chain that was allowed. The first script leaves the chain's two ends in Lua globals, which the
 * second script uses, so their order matters. The theory runs once with plain objects and once
 * with an Image on each link.
 */
namespace Shell.Tests.Script;

/// <summary>A script chaining objects in a loop gets a Lua error, not a process ended by a stack overflow.</summary>
public sealed class HierarchyDepthTests
{
    [Theory]
    [InlineData("")]
    [InlineData("g:AddComponent(Engine.UI.Image)")]
    public void A_chain_of_objects_stops_at_the_deepest_level_and_what_was_made_still_works(string add)
    {
        using var rig = new LuaRig();
        var r = rig.Lua.Execute($$"""
            local root = Engine.GameObject('root')
            root:AddComponent(Engine.UI.Canvas)
            local p, made = root, 0
            local ok, e = pcall(function()
              for i = 1, 100000 do
                local g = Engine.GameObject('g' .. i)
                {{add}}
                g.Transform:SetParent(p.Transform, false)
                p, made = g, i
              end
            end)
            deepest, top = p, root
            local pair = Engine.GameObject('a')
            Engine.GameObject('b').Transform:SetParent(pair.Transform, false)
            -- A subtree of two levels fits one level higher up only.
            local ok2 = pcall(pair.Transform.SetParent, pair.Transform, p.Transform.Parent, false)
            local ok3 = pcall(pair.Transform.SetParent, pair.Transform, p.Transform.Parent.Parent, false)
            return ok, e, made, ok2, ok3
            """);
        Assert.Equal(false, r[0]);
        Assert.Contains("the hierarchy would have more than 256 levels", (string)r[1]!);
        // The root is level 1, so 255 children fill all 256 levels. The counter moves only after
        // SetParent succeeds, which leaves p at level 256.
        Assert.Equal(255L, r[2]);
        // Under level 255 the pair would reach 257 and is refused; under level 254 it ends at
        // exactly 256.
        Assert.Equal(false, r[3]);
        Assert.Equal(true, r[4]);
        rig.Test.Steps(2);
        // Copying, toggling and destroying the root each have to cope with the full depth.
        var after = rig.Lua.Execute("""
            deepest.Transform.LocalPosition = deepest.Transform.LocalPosition
            local x = deepest.Transform.Position.X
            local rootX = top.Transform.Position.X
            local copy = Engine.EngineObject.Instantiate(top)
            top:SetActive(false) top:SetActive(true)
            Engine.EngineObject.DestroyImmediate(copy)
            Engine.EngineObject.DestroyImmediate(top)
            return x, rootX
            """);
        // No link was given an offset, so the deepest object must sit where the root does.
        Assert.Equal(after[1], after[0]);
        rig.Test.Steps(2);
        Assert.Empty(rig.Errors);
    }
}
