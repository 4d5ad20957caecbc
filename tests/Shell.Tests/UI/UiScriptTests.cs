/*
 * Runs Lua code against live UI objects to check what scripts can reach: click and drag listeners,
 * link events, pointer data and value-change events. The constructor registers the types and opens
 * a Lua state beside the UI host. A test puts C# objects into Lua globals, lets a script attach
 * functions that fill a table, and then triggers the events from C# or from the script. Results
 * come back as the values returned by a script, usually the table joined into one string.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using LuaBinding;
using Shell.UI;

namespace Shell.Tests.UI;

/// <summary>The script-facing parts as scripts use them.</summary>
public sealed class UiScriptTests : IDisposable
{
    private readonly UiHost _ui = new();
    private readonly LuaState _lua;

    public UiScriptTests()
    {
        // Registered before the state is created, so the scripts find types such as
        // EventTriggerListener by name.
        LuaTypeCatalog.RegisterAssembly(typeof(InlineText).Assembly);
        _lua = new LuaState();
    }

    public void Dispose()
    {
        // The Lua state is closed first, while the engine objects its globals refer to still have
        // a running host.
        _lua.Close();
        _ui.Dispose();
    }

    [Fact]
    public void ScriptsAttachClickFunctionsAndLinkListeners()
    {
        var go = _ui.Add<Image>("Target", size: new Vector2(200, 200)).GameObject;
        // Centred 200 units above the middle, the label spans y 450..550, clear of the click at
        // (400, 300).
        var text = _ui.Add<InlineText>("Label", pos: new Vector2(0, 200), size: new Vector2(400, 100));
        text.Font = UiHost.Font;
        _lua["target"] = go;
        _lua["label"] = text;
        // Removal is the point here: the same Lua function is passed to C# twice, once to add and
        // once to remove, and the second pass must match the first. That is why "first" and "link"
        // are missing from the result.
        _lua.Execute("""
            seen = {}
            local l = EventTriggerListener.Get(target)
            local first = function(o) seen[#seen + 1] = "first:" .. o.Name end
            l:AddClick(first)
            l:AddClick(function(o) seen[#seen + 1] = "second" end)
            l:RemoveClick(first)
            label.text = "<a href=item_12>Sword</a>"
            local onLink = function(target) seen[#seen + 1] = "link:" .. target end
            label.onHrefClick:AddListener(onLink)
            label.onHrefClick:AddListener(function(target) seen[#seen + 1] = "kept:" .. target end)
            label.onHrefClick:RemoveListener(onLink)
            """);
        _ui.Step();
        _ui.Click(400, 300);
        // Raised directly, without a click on the link, so only the event's listener list is
        // tested.
        text.onHrefClick.Invoke("x");
        var seen = _lua.Execute("return table.concat(seen, ',')")[0];
        Assert.Equal("second,kept:x", seen);
    }

    [Fact]
    public void ADragHandlerReadsThePointerData()
    {
        var go = _ui.Add<Image>("Target", size: new Vector2(200, 200)).GameObject;
        _lua["target"] = go;
        // The handler writes one line per drag call, reading the lower-case member names and
        // comparing the button with the enum value.
        _lua.Execute("""
            seen = {}
            local l = EventTriggerListener.Get(target)
            l:AddDragListener(function(data)
                seen[#seen + 1] = string.format("%g,%g d%g,%g p%g,%g b%d c%d id%d %s %s %s",
                    data.position.X, data.position.Y, data.delta.X, data.delta.Y, data.pressPosition.X, data.pressPosition.Y,
                    data.button, data.clickCount, data.pointerId, data.pointerDrag.Name, data.pointerPress == nil and "-" or "pressed",
                    tostring(data.button == Engine.MouseButton.Left))
            end)
            """);
        _ui.Step();
        _ui.Input.Move(400, 300);
        _ui.Step();
        _ui.Input.Press();
        _ui.Step();
        // The first move after the press both starts the drag and delivers a drag call: delta (30,
        // 10) from the press point. The next one gives (15, -5), measured from the previous
        // position, while pressPosition stays at (400, 300).
        _ui.Input.Move(430, 310);
        _ui.Step();
        _ui.Input.Move(445, 305);
        _ui.Step();
        _ui.Input.Release();
        _ui.Step();
        var seen = _lua.Execute("return table.concat(seen, ';')")[0];
        // Two entries, since the release adds no drag call. The click count is already 1 while the
        // button is held.
        Assert.Equal("430,310 d30,10 p400,300 b0 c1 id-1 Target pressed true;445,305 d15,-5 p400,300 b0 c1 id-1 Target pressed true", seen);
    }

    [Fact]
    public void AScriptMakesPointerDataAndClicksALink()
    {
        var text = _ui.Add<InlineText>("Label", pos: new Vector2(0, 200), size: new Vector2(400, 100));
        text.Font = UiHost.Font;
        text.Text = "go <a href=item_12>Sword</a> now";
        _ui.Step();
        // The nested Single calls require one valid link with one box, so the link must not be
        // split over lines.
        var box = Assert.Single(Assert.Single(text.HrefTagInfos, r => r.IsValid).Boxes);
        // The box is in the text's local space, while pointer positions are in screen pixels; the
        // matrix takes its centre there, as canvas units equal pixels here.
        var centre = Vector3.Transform(new Vector3(box.X + box.Width / 2, box.Y + box.Height / 2, 0), text.Transform.LocalToWorldMatrix);
        _lua["label"] = text;
        _lua["x"] = centre.X;
        _lua["y"] = centre.Y;
        // The first click hits the link, and the second, 60 units lower, misses it, so the target
        // appears once. Pointer data can be made by calling the type or through New. The value of
        // hidden is false only if both pcall reads fail, which shows that Hovered and
        // PointerCurrentRaycast are out of reach for scripts.
        var answer = _lua.Execute("""
            local seen = {}
            label.onHrefClick:AddListener(function(target) seen[#seen + 1] = target end)
            local data = Engine.UI.PointerEventData()
            data.position = System.Numerics.Vector2(x, y)
            label:OnPointerClick(data)
            data.position = System.Numerics.Vector2(x, y - 60)
            label:OnPointerClick(data)
            local made = Engine.UI.PointerEventData.New()
            made.button = Engine.MouseButton.Right
            made.clickCount = 2
            local hidden = pcall(function() return data.Hovered end) or pcall(function() return data.PointerCurrentRaycast end)
            return table.concat(seen, ","), made.Button, made.ClickCount, made.pointerId, hidden
            """);
        // Lua integers arrive as long, hence the L suffixes; the right button reads as 1, and -1
        // is the pointer id that new data starts with.
        Assert.Equal(new object?[] { "item_12", 1L, 2L, -1L, false }, answer);
    }

    [Fact]
    public void ScriptsListenToValueChangesWithLuaFunctions()
    {
        var slider = _ui.Add<Slider>("Slider");
        var toggle = _ui.Add<Toggle>("Toggle");
        var dropdown = _ui.Add<Dropdown>("Dropdown");
        // Two options are needed so that the script's Value = 1 points at an existing entry.
        dropdown.Options.Add(new DropdownOption("a"));
        dropdown.Options.Add(new DropdownOption("b"));
        var input = _ui.Add<InputField>("Input");
        _lua["slider"] = slider;
        _lua["toggle"] = toggle;
        _lua["dropdown"] = dropdown;
        _lua["input"] = input;
        // Each event gets one listener that stays and one that is added and removed again, so a
        // "dropped" entry would reveal a failed removal. Every assignment at the end must change
        // the current value to raise its event, which is why the toggle is flipped and not set to
        // a fixed state.
        _lua.Execute("""
            seen = {}
            local function listen(name, event)
                local dropped = function(v) seen[#seen + 1] = name .. ":dropped" end
                event:AddListener(function(v) seen[#seen + 1] = name .. ":" .. tostring(v) end)
                event:AddListener(dropped)
                event:RemoveListener(dropped)
            end
            listen("slider", slider.OnValueChanged)
            listen("toggle", toggle.OnValueChanged)
            listen("dropdown", dropdown.OnValueChanged)
            listen("input", input.OnValueChanged)
            slider.Value = 0.5
            toggle.IsOn = not toggle.IsOn
            dropdown.Value = 1
            input.Text = "hi"
            """);
        var seen = _lua.Execute("return table.concat(seen, ',')")[0];
        // The toggle's part is read from the object after the flip, so the check does not depend
        // on its starting state.
        Assert.Equal($"slider:0.5,toggle:{(toggle.IsOn ? "true" : "false")},dropdown:1,input:hi", seen);
    }
}
