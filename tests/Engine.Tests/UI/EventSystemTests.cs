/*
 * Moves a simulated pointer over small UI trees and checks which objects receive its events. The
 * objects sit around the canvas centre, which is screen point (400, 300), and Step lets the event
 * system act on the input given so far. Results are read from a Recorder's log or from a click
 * counter on a button, so both the targets and the order of events can be compared.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class EventSystemTests
{
    /// <summary>Records the events that reach its object.</summary>
    private sealed class Recorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler,
        IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
    {
        /// <summary>
        /// Entries stay in order of arrival, which lets a test compare a whole sequence and not
        /// just its members.
        /// </summary>
        public List<string> Log { get; } = new();
        public void OnPointerDown(PointerEventData e) => Log.Add("down");
        public void OnPointerUp(PointerEventData e) => Log.Add("up");
        public void OnPointerClick(PointerEventData e) => Log.Add("click");
        public void OnPointerEnter(PointerEventData e) => Log.Add("enter");
        public void OnPointerExit(PointerEventData e) => Log.Add("exit");
        public void OnBeginDrag(PointerEventData e) => Log.Add("begin");
        public void OnDrag(PointerEventData e) => Log.Add("drag");
        public void OnEndDrag(PointerEventData e) => Log.Add("end");
        public void OnScroll(PointerEventData e) => Log.Add("scroll " + e.ScrollDelta.Y);
    }

    [Fact]
    public void EventsGoToTheNearestAncestorWithAHandler()
    {
        using var f = new UiFixture();
        var panel = f.Add<Image>("Panel", size: new Vector2(300, 300));
        var recorder = panel.GameObject.AddComponent<Recorder>();
        // A plain child without handlers in the middle of the panel.
        var inner = f.Rect("Inner", panel.Transform, size: new Vector2(50, 50)).GameObject.AddComponent<Image>();
        f.Step();
        f.Click(400, 300);
        // The hit lands on the inner image, which handles nothing, so the events climb to the
        // panel. The raycast result still names the inner object.
        Assert.Equal(new[] { "enter", "down", "up", "click" }, recorder.Log);
        Assert.Equal(inner.GameObject, f.Events!.Pointer.PointerCurrentRaycast.GameObject);
    }

    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public void AGraphicInFrontBlocksTheButtonOnlyWhenItIsARaycastTarget(bool blockerIsTarget, int expectedClicks)
    {
        using var f = new UiFixture();
        var button = f.Add<Image>("Button", size: new Vector2(200, 100)).GameObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // A sibling drawn later (in front) over the button's centre.
        var blocker = f.Add<Image>("Blocker", size: new Vector2(100, 50));
        // As a raycast target the blocker takes the hit, and being a sibling it has no button
        // among its ancestors to pass the click to. Otherwise the ray goes on to the button behind
        // it.
        blocker.RaycastTarget = blockerIsTarget;
        f.Step();
        f.Click(400, 300);
        Assert.Equal(expectedClicks, clicks);
    }

    [Fact]
    public void AnInactiveOrNonInteractableButtonDoesNotClick()
    {
        using var f = new UiFixture();
        var button = f.Add<Image>("Button", size: new Vector2(200, 100)).GameObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        f.Step();
        button.Interactable = false;
        f.Click(400, 300);
        button.Interactable = true;
        button.GameObject.SetActive(false);
        f.Click(400, 300);
        Assert.Equal(0, clicks);
        // The counter stayed at 0 through both blocked clicks. This last click at the same point
        // does count, which shows that the earlier ones were refused and did not simply miss.
        button.GameObject.SetActive(true);
        f.Step();
        f.Click(400, 300);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void ReleasingOutsideThePressedObjectIsNoClick()
    {
        using var f = new UiFixture();
        var rec = f.Add<Image>("Target", size: new Vector2(100, 100)).GameObject.AddComponent<Recorder>();
        f.Step();
        f.Input.Move(400, 300);
        f.Step();
        f.Input.Press();
        f.Step();
        // The target covers 350..450 by 250..350, so the pointer is off it when the button is
        // released.
        f.Input.Move(10, 10);
        f.Step();
        f.Input.Release();
        f.Step();
        Assert.DoesNotContain("click", rec.Log);
        // The release is still sent to the pressed object, so a handler that saw "down" also sees
        // "up", even without a click.
        Assert.Contains("up", rec.Log);
        Assert.Equal("exit", rec.Log.Last(e => e is "enter" or "exit"));
    }

    /// <summary>
    /// The threshold is inclusive: 9 pixels do not start a drag and 10 do. Even at 30 pixels the
    /// pointer is at x = 430, inside the target's 300..500, so the release happens over the pressed
    /// object.
    /// </summary>
    [Theory]
    [InlineData(9f, false)]
    [InlineData(10f, true)]
    [InlineData(30f, true)]
    public void DragBeginsAtTheThreshold(float distance, bool drags)
    {
        using var f = new UiFixture();
        var rec = f.Add<Image>("Target", size: new Vector2(200, 200)).GameObject.AddComponent<Recorder>();
        f.Step();
        f.Input.Move(400, 300);
        f.Step();
        f.Input.Press();
        f.Step();
        f.Input.Move(400 + distance, 300);
        f.Step();
        f.Input.Release();
        f.Step();
        Assert.Equal(drags, rec.Log.Contains("begin"));
        // The end of a drag is reported only if it began; a press that stays under the threshold
        // gets neither event.
        Assert.Equal(drags, rec.Log.Contains("end"));
        // The object takes both the press and the drag, so its press is not ended by the drag and it still clicks.
        Assert.Contains("click", rec.Log);
    }

    [Fact]
    public void ADragOnAParentEndsThePressOfTheChild()
    {
        using var f = new UiFixture();
        var parent = f.Add<Image>("List", size: new Vector2(300, 300));
        var dragRec = parent.GameObject.AddComponent<Recorder>();
        var button = f.Rect("Item", parent.Transform, size: new Vector2(100, 40)).GameObject;
        button.AddComponent<Image>();
        var clickable = button.AddComponent<Button>();
        int clicks = 0;
        clickable.OnClick.AddListener(() => clicks++);
        f.Step();
        f.Input.Move(400, 300);
        f.Step();
        f.Input.Press();
        f.Step();
        // Thirty pixels is past the drag threshold. The button takes no drags, so the drag goes to
        // the list above it, and the button's press is cancelled at that moment, before any
        // release.
        f.Input.Move(400, 330);
        f.Step();
        Assert.False(clickable.IsPointerDown);
        // The pointer returns to the button before the release, so the missing click can only come
        // from the cancelled press and not from where the pointer was let go.
        f.Input.Move(400, 300);
        f.Step();
        f.Input.Release();
        f.Step();
        Assert.Equal(0, clicks);
        Assert.Contains("begin", dragRec.Log);
        Assert.Contains("end", dragRec.Log);
    }

    [Fact]
    public void ScrollGoesToTheObjectUnderThePointer()
    {
        using var f = new UiFixture();
        var rec = f.Add<Image>("Target", size: new Vector2(100, 100)).GameObject.AddComponent<Recorder>();
        f.Step();
        f.Input.Move(400, 300);
        // The move and the scroll fall in the same step, and the scroll is sent to what lies under
        // the new position.
        f.Input.Scroll(new Vector2(0, 2));
        f.Step();
        f.Input.Move(10, 10);
        // At (10, 10) the pointer is off the target, so this second scroll must leave no entry in
        // the log.
        f.Input.Scroll(new Vector2(0, 1));
        f.Step();
        Assert.Equal(new[] { "scroll 2" }, rec.Log.Where(e => e.StartsWith("scroll")));
    }

    [Fact]
    public void AHandlerExceptionIsLoggedAndTheOthersStillRun()
    {
        using var f = new UiFixture();
        var go = f.Add<Image>("Target", size: new Vector2(100, 100)).GameObject;
        var button = go.AddComponent<Button>();
        // The listener throws while the click is being delivered. The Recorder on the same object
        // must still get its click, and the exception must end up in the host's log instead of
        // reaching the test.
        button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        var rec = go.AddComponent<Recorder>();
        var errors = new List<string>();
        f.Host.Log.LogMessageReceived += (msg, _, type) => { if (type == LogType.Exception) errors.Add(msg); };
        f.Step();
        f.Click(400, 300);
        Assert.Contains("click", rec.Log);
        Assert.Contains(errors, e => e.Contains("boom"));
    }
}
