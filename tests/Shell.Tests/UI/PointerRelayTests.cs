/*
 * Drives UIEventShield, EventTriggerListener and RawImageRaycastFilter through a headless UI host
 * and checks which objects react to a pointer. Objects are placed around the canvas centre, so on
 * the 800x600 screen a click at (400, 300) lands on them. Handlers append short strings to a list,
 * and the joined list shows both which handlers ran and in what order. Components take effect over
 * frames, so a test steps the host after building its scene and before sending input. The alpha
 * filter is the exception: it is asked directly through Raycast instead of by a click.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Shell.UI;

namespace Shell.Tests.UI;

public sealed class PointerRelayTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each theory row starts with its own host,
    /// canvas and pointer.
    /// </summary>
    private readonly UiHost _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>A button at the centre and a full-screen shield in front of it.</summary>
    private (Button Button, UIEventShield Shield, List<string> Seen) ShieldOverButton()
    {
        // Centred and 200x200, so it covers x 300..500 and y 200..400 of the screen.
        var button = _ui.Add<Image>("Button", size: new Vector2(200, 200)).GameObject.AddComponent<Button>();
        var seen = new List<string>();
        button.OnClick.AddListener(() => seen.Add("button"));
        // Added after the button under the same canvas, which puts it in front; at 800x600 it
        // fills the screen and meets the pointer first.
        var shieldGo = _ui.Add<Image>("Shield", size: new Vector2(800, 600)).GameObject;
        var shield = shieldGo.AddComponent<UIEventShield>();
        // The callback may be given null, when nothing lies behind the shield at the click; the
        // text "null" makes that case visible in the list.
        shield.AddOnPointClick(go => seen.Add("callback:" + (go?.Name ?? "null")));
        _ui.Step();
        return (button, shield, seen);
    }

    /// <summary>
    /// By default nothing gets through. With isPointClick set, the button behind handles the click
    /// first and the callback is told its name afterwards. isShieldAll overrides isPointClick, so
    /// the third row is empty again.
    /// </summary>
    [Theory]
    [InlineData(false, false, "")]
    [InlineData(true, false, "button,callback:Button")]
    [InlineData(true, true, "")]
    public void ShieldPassesOnlyChosenClicks(bool pointClick, bool shieldAll, string expected)
    {
        var (_, shield, seen) = ShieldOverButton();
        shield.isPointClick = pointClick;
        shield.isShieldAll = shieldAll;
        _ui.Click(400, 300);
        Assert.Equal(expected, string.Join(",", seen));
    }

    [Fact]
    public void InitShieldBlocksEverythingAgain()
    {
        var (_, shield, seen) = ShieldOverButton();
        // All three pass-through flags are raised first, so the empty list below can only come
        // from InitShield having reset the click flag.
        shield.isPointClick = shield.isPointerDown = shield.isPointerUp = true;
        shield.InitShield();
        _ui.Click(400, 300);
        Assert.Empty(seen);
    }

    [Fact]
    public void PassedClickOverEmptySpaceReportsNull()
    {
        var (_, shield, seen) = ShieldOverButton();
        shield.isPointClick = true;
        // (50, 50) is outside the button's 300..500 by 200..400 area but still on the shield, so
        // the callback runs with no target.
        _ui.Click(50, 50);
        Assert.Equal("callback:null", string.Join(",", seen));
    }

    [Fact]
    public void ClickOnShieldChildWithoutHandlerIsNotHandedBackToTheShield()
    {
        var (_, shield, seen) = ShieldOverButton();
        shield.isPointClick = true;
        // A raycastable child with no click handler: its click bubbles up to the shield, which must skip its own subtree.
        _ui.Add<Image>("Decoration", shield.Transform, size: new Vector2(300, 300));
        _ui.Step();
        // The 300x300 child covers the button's whole area and is hit first. The expected list
        // names Button once and never Decoration.
        _ui.Click(400, 300);
        Assert.Equal("button,callback:Button", string.Join(",", seen));
    }

    [Fact]
    public void ListenerRunsClicksInOrderAndRemovesTheGivenOne()
    {
        var go = _ui.Add<Image>("Target", size: new Vector2(200, 200)).GameObject;
        var listener = EventTriggerListener.Get(go);
        // Get adds a listener on the first call and hands back the same one afterwards, so
        // repeated calls do not stack components.
        Assert.Same(listener, EventTriggerListener.Get(go));
        Assert.Single(go.GetComponents<EventTriggerListener>());
        var seen = new List<string>();
        // Held in locals because RemoveClick below has to be given the very delegate that AddClick
        // received.
        EventTriggerListener.VoidDelegate first = o => seen.Add("first:" + o.Name);
        EventTriggerListener.VoidDelegate second = o => seen.Add("second:" + o.Name);
        listener.AddClick(first);
        listener.AddClick(second);
        // Click entries of the trigger do not run; drop entries still do.
        listener.Add(EventTriggerType.PointerClick, _ => seen.Add("entry"));
        _ui.Step();
        _ui.Click(400, 300);
        Assert.Equal("first:Target,second:Target", string.Join(",", seen));
        seen.Clear();
        listener.RemoveClick(first);
        _ui.Click(400, 300);
        Assert.Equal("second:Target", string.Join(",", seen));
        listener.ClearAllListener();
        Assert.Null(listener.onClick);
    }

    [Fact]
    public void ListenerRelaysDragWithTheEventData()
    {
        var go = _ui.Add<Image>("Target", size: new Vector2(200, 200)).GameObject;
        var listener = EventTriggerListener.Get(go);
        var kinds = new List<string>();
        listener.AddBeginDragListener(d => kinds.Add("begin@" + d.Position.X));
        listener.AddDragListener(_ => kinds.Add("drag"));
        listener.AddEndDragListener(_ => kinds.Add("end"));
        _ui.Step();
        // Each pointer change gets its own frame. The drag starts in the frame where the held
        // pointer has moved, so begin reports x 440 and not the press at 400, and the first drag
        // call follows in that same frame.
        _ui.Input.Move(400, 300);
        _ui.Step();
        _ui.Input.Press();
        _ui.Step();
        _ui.Input.Move(440, 300);
        _ui.Step();
        _ui.Input.Release();
        _ui.Step();
        Assert.Equal("begin@440,drag,end", string.Join(",", kinds));
    }

    [Theory]
    [InlineData(false, 405, 305, false)] // transparent bottom-left corner: no hit
    [InlineData(false, 495, 395, true)]
    [InlineData(true, 405, 305, true)]   // reversed: only the transparent part hits
    [InlineData(true, 495, 395, false)]
    public void RawImageFilterHitsByAlpha(bool reversed, float x, float y, bool hit)
    {
        // 4x4 texels over 100x100 at (400..500, 300..400); the bottom-left 2x2 texels are transparent, the rest alpha 1/255.
        var tex = new Texture2D(4, 4);
        for (int row = 0; row < 4; row++)
        {
            for (int col = 0; col < 4; col++)
            {
                bool clear = col < 2 && row >= 2; // rows from the top
                // Alpha 1 is the smallest value above zero, so the rows that hit show that any
                // visible trace counts as opaque.
                tex.SetPixel(col, row, new Color32(255, 255, 255, (byte)(clear ? 0 : 1)));
            }
        }
        var raw = _ui.Add<RawImage>("Raw", pos: new Vector2(50, 50), size: new Vector2(100, 100));
        raw.Texture = tex;
        var filter = raw.GameObject.AddComponent<RawImageRaycastFilter>();
        filter.reversed = reversed;
        _ui.Step();
        // (405, 305) lies 5 units inside the corner, in column 0 of the bottom row, alpha 0; (495,
        // 395) falls in column 3 of the top row, alpha 1.
        Assert.Equal(hit, raw.Raycast(new Vector2(x, y)));
        // A disabled filter accepts every point, whatever reversed says, so both theory points now
        // hit.
        filter.Enabled = false;
        Assert.True(filter.IsRaycastLocationValid(new Vector2(x, y)));
        Assert.True(raw.Raycast(new Vector2(x, y)));
    }
}
