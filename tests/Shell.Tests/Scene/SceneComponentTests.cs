/*
 * Tests scene components that pass engine events and settings on: trigger listeners, animation
 * events sent to Lua, render queues set on materials, and the sound manager and curves as scripts
 * see them. Tests of the engine side alone run on a ShellTestHost and move time with Step. Tests
 * with scripts run on a ScriptFixture given its own Main.lua text; they call StartScripts first,
 * put objects into the Lua environment, and read what the script recorded from its globals.
 */
using System.Numerics;
using Engine;
using LuaBinding;
using Shell.Scenes;
using Shell.Tests.Script;
using Shell.Tests.Support;

namespace Shell.Tests.Scene;

public sealed class SceneComponentTests
{
    /// <summary>
    /// The zone sits at the origin and the unit at x 5, well apart, so a test causes the enter
    /// event itself by moving the unit.
    /// </summary>
    private static (GameObject Zone, GameObject Unit) TriggerPair()
    {
        var zone = new GameObject("zone");
        zone.AddComponent<BoxCollider>().IsTrigger = true;
        var unit = new GameObject("unit");
        unit.AddComponent<SphereCollider>().Radius = 0.5f;
        unit.Transform.Position = new Vector3(5, 0, 0);
        return (zone, unit);
    }

    [Fact]
    public void Get_adds_one_listener_and_answers_it_again()
    {
        using var t = new ShellTestHost();
        var go = new GameObject("a");
        var first = TriggerListener.Get(go);
        Assert.Same(first, TriggerListener.Get(go));
        Assert.Single(go.GetComponents<TriggerListener>());
    }

    [Fact]
    public void Trigger_events_reach_the_listeners_in_order_and_clearing_silences_them_until_new_ones_come()
    {
        using var t = new ShellTestHost();
        var (zone, unit) = TriggerPair();
        var seen = new List<string>();
        var listener = TriggerListener.Get(zone);
        TriggerListener.Delegate enter = other => seen.Add("enter " + other.Name);
        listener.AddOnEnterListener(enter);
        // The same delegate is added twice on purpose: it is kept twice and called twice for one
        // event.
        listener.AddOnEnterListener(enter);
        listener.AddOnStayListener(other => seen.Add("stay"));
        listener.AddOnExitListener(other => seen.Add("exit " + other.Name));

        t.Step(0.02);
        Assert.Empty(seen);
        // At x 0.8 the sphere of radius 0.5 reaches in to x 0.3, inside the zone; at x 5 it
        // reaches only to 4.5.
        unit.Transform.Position = new Vector3(0.8f, 0, 0);
        // The first overlapping step raises enter alone, the second raises stay, and the step
        // after the move away raises exit.
        t.Step(0.02);
        t.Step(0.02);
        unit.Transform.Position = new Vector3(5, 0, 0);
        t.Step(0.02);
        Assert.Equal(["enter unit", "enter unit", "stay", "exit unit"], seen);

        listener.ClearAllListener();
        seen.Clear();
        // The unit enters while no listener is set, so this event is lost and not kept for later.
        unit.Transform.Position = Vector3.Zero;
        t.Step(0.02);
        Assert.Empty(seen);
        // The overlap still holds, so a listener added now hears its end.
        listener.AddOnExitListener(other => seen.Add("late exit"));
        // Disabling the collider ends the overlap just as moving out does, and raises exit.
        unit.GetComponent<SphereCollider>()!.Enabled = false;
        t.Step(0.02);
        Assert.Equal(["late exit"], seen);
    }

    /// <summary>
    /// The script side of an animation event: it gets the stored table, the game object and the
    /// event's string, and records them as one line such as "t1 hero hit".
    /// </summary>
    private const string Handlers = """
        seen = {}
        UtilityCSCallLua = {}
        function UtilityCSCallLua.OnAnimationEvent(t, go, name) seen[#seen + 1] = t.id .. ' ' .. go.Name .. ' ' .. name end
        """;

    /// <summary>
    /// Lua lists start at 1. ToArray copies the strings out before the using releases the table.
    /// </summary>
    private static string[] Seen(ScriptFixture f)
    {
        using var seen = (LuaTable)f.Global("seen")!;
        return Enumerable.Range(1, (int)seen.RawLength).Select(i => (string)seen[i]!).ToArray();
    }

    [Fact]
    public void Animation_events_reach_the_script_only_while_a_table_is_stored()
    {
        using var f = new ScriptFixture(ScriptSamples.With("Common/Main.lua", Handlers));
        f.StartScripts();
        var model = new GameObject("hero");
        var listener = model.AddComponent<AnimationEventListener>();
        var player = model.AddComponent<AnimationPlayer>();
        var clip = new AnimationClip("attack", 1f);
        clip.AddEvent(new AnimationEvent { Time = 0.5f, FunctionName = "Event", StringParameter = "hit" });

        player.Play(clip);
        // 40 steps of 1/60 s make about 0.67 s, past the event at 0.5 s and short of the clip's
        // end at 1 s.
        f.Steps(40, 1.0 / 60);
        // The event did fire, but with no table stored it goes no further.
        Assert.Empty(Seen(f));

        var table = f.Script.CreateLuaTable()!;
        table["id"] = "t1";
        listener.SetLuaTable(table);
        // Playing again starts the clip from the beginning, so the event at 0.5 s comes a second
        // time.
        player.Play(clip);
        f.Steps(40, 1.0 / 60);
        Assert.Equal(["t1 hero hit"], Seen(f));

        EngineObject.DestroyImmediate(listener);
        // Called directly on the destroyed listener, the event neither reaches the script nor logs
        // an error.
        listener.Event("late");
        Assert.Single(Seen(f));
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void A_script_listener_is_called_with_the_collider()
    {
        using var f = new ScriptFixture(ScriptSamples.With("Common/Main.lua", "entered = {}"));
        f.StartScripts();
        var (zone, _) = TriggerPair();
        var env = f.Script.GetLuaEnv()!;
        env["zone"] = zone;
        // The Lua function is converted to the listener's delegate type, and the collider it
        // receives is read as an object with a Name.
        f.Script.SafeDoString("""
            local l = TriggerListener.Get(zone)
            l:AddOnEnterListener(function(other) entered[#entered + 1] = other.Name end)
            """);
        var unit = GameObject.Find("unit")!;
        unit.Transform.Position = Vector3.Zero;
        f.Steps(2, 0.02);
        using var entered = (LuaTable)f.Global("entered")!;
        Assert.Equal("unit", entered[1]);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void RendererQueueConvert_sets_the_shared_materials_of_the_shorter_list()
    {
        using var t = new ShellTestHost();
        var shared = new Material(new Shader("Unlit"));
        var objects = new List<GameObject?>();
        for (int i = 0; i < 3; i++)
        {
            var go = new GameObject("r" + i);
            // The first two renderers get a material each; only the third uses the one called
            // shared.
            go.AddComponent<MeshRenderer>().SharedMaterial = i < 2 ? new Material(new Shader("Unlit")) : shared;
            objects.Add(go);
        }
        var other = new GameObject("other").AddComponent<MeshRenderer>();
        // This renderer is not in the list and changes only because it holds the same material
        // object as r0.
        other.SharedMaterial = objects[0]!.GetComponent<Renderer>()!.SharedMaterial;
        // The list is now r0, null, r1, r2 against three queues. r0 gets 3100, the null uses up
        // 3200, r1 gets 3300, and r2 has no queue, so its material keeps 2000.
        objects.Insert(1, null);
        var convert = new GameObject("convert").AddComponent<RendererQueueConvert>();
        convert.materials = objects;
        convert.queues = [3100, 3200, 3300];
        // The queues are applied during the step, so both lists must be set before it.
        t.Step();

        Assert.Equal(3100, other.SharedMaterial!.RenderQueue);
        Assert.Equal(3300, objects[2]!.GetComponent<Renderer>()!.SharedMaterial!.RenderQueue);
        Assert.Equal(2000, shared.RenderQueue);
    }

    [Fact]
    public void Scripts_reach_the_sound_manager_and_the_authored_curves()
    {
        using var f = new ScriptFixture(ScriptSamples.With("Common/Main.lua", "x = 1"));
        f.StartScripts();
        var holder = new GameObject("fx").AddComponent<EffectCurve>();
        // A straight line from (0, 0) to (2, 10) has the value 5 at time 1.
        holder.curve = AnimationCurve.Linear(0, 0, 2, 10);
        f.Script.GetLuaEnv()!["holder"] = holder;
        // The missing sound is logged but does not raise a Lua error, so the chunk goes on and
        // sets playing.
        f.Script.SafeDoString("""
            value = holder.curve:Evaluate(1)
            local s = SoundMgr.Instance
            s:PlaySound('Sounds/none.wav', 'none', false, false)
            playing = s:IsPlaying('none', false)
            """);
        Assert.Equal(5.0, Convert.ToDouble(f.Global("value")), 4);
        Assert.Equal(false, f.Global("playing"));
        Assert.Contains(f.Errors, e => e.Contains("找不到音频资源: Sounds/none.wav"));
    }
}
