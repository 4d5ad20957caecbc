/*
 * Checks ScrollRect by dragging, by the wheel and by setting its normalized position, on a
 * 200-high view over 1000-high content. The content's anchored Y is the distance scrolled: 0 at
 * the top and 800 at the bottom, while the normalized position runs the other way, from 1 to 0.
 * Drags are spread over frames because velocity and inertia depend on movement per frame. Tests
 * then step further frames to let coasting or spring-back finish.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class ScrollRectTests
{
    /// <summary>A 200x200 vertical list at the screen centre with 1000-high content anchored at the top.</summary>
    private static (UiFixture F, ScrollRect Scroll, RectTransform Content) Make(MovementType movement)
    {
        var f = new UiFixture();
        var view = f.Add<Image>("Scroll", size: new Vector2(200, 200));
        view.GameObject.AddComponent<RectMask2D>();
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        scroll.MovementType = movement;
        // Anchored to the view's top edge with its pivot on top as well, the content has Y 0 when
        // its top meets the view's top, and a positive Y moves it up.
        var content = f.Rect("Content", view.Transform, anchorMin: new Vector2(0, 1), anchorMax: new Vector2(1, 1), size: new Vector2(0, 1000));
        content.Pivot = new Vector2(0.5f, 1);
        scroll.Content = content;
        f.Step(2);
        return (f, scroll, content);
    }

    /// <summary>
    /// Moves the pointer in a straight line at x 400, with the press, each move and the release in
    /// frames of their own. From 250 to 370 in 4 steps it visits 280, 310, 340 and 370.
    /// </summary>
    private static void Drag(UiFixture f, float fromY, float toY, int steps)
    {
        f.Input.Move(400, fromY);
        f.Step();
        f.Input.Press();
        f.Step();
        for (int i = 1; i <= steps; i++)
        {
            f.Input.Move(400, fromY + (toY - fromY) * i / steps);
            f.Step();
        }
        f.Input.Release();
        f.Step();
    }

    [Fact]
    public void ADragMovesTheContentAndInertiaCarriesItOnThenStops()
    {
        var (f, scroll, content) = Make(MovementType.Elastic);
        using (f)
        {
            Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
            Drag(f, 250, 370, 4);
            float released = content.AnchoredPosition.Y;
            // The pointer travelled 120, so the content may lag behind it by less than 20.
            Assert.True(released > 100, $"content at {released}");
            Assert.True(scroll.Velocity.Y > 0);
            f.Step(10);
            float coasting = content.AnchoredPosition.Y;
            Assert.True(coasting > released);
            // Ten seconds of frames. The velocity must reach exactly zero, not just become small,
            // so that the content stops for good and its position can be compared without
            // tolerance.
            f.Step(600);
            Assert.Equal(Vector2.Zero, scroll.Velocity);
            float rest = content.AnchoredPosition.Y;
            f.Step(5);
            Assert.Equal(rest, content.AnchoredPosition.Y);
            Assert.InRange(rest, 0, 800);
        }
    }

    [Fact]
    public void ElasticPullsBackAfterAnOverscroll()
    {
        var (f, scroll, content) = Make(MovementType.Elastic);
        using (f)
        {
            // Dragging down at the top overscrolls: the rubber band gives less than the pointer moved.
            Drag(f, 330, 250, 4);
            // The pointer moved 80 down, so any value between -80 and 0 shows that the content
            // followed with resistance.
            Assert.True(content.AnchoredPosition.Y < 0);
            Assert.True(content.AnchoredPosition.Y > -80);
            // Two seconds of frames for the pull back to the top, checked to one decimal only.
            f.Step(120);
            Assert.Equal(0, content.AnchoredPosition.Y, 1);
            Assert.Equal(1f, scroll.VerticalNormalizedPosition, 2);
        }
    }

    [Fact]
    public void ClampedNeverLeavesTheBounds()
    {
        var (f, scroll, content) = Make(MovementType.Clamped);
        using (f)
        {
            // Dragging down while already at the top: clamped content must not move, where elastic
            // content would overscroll.
            Drag(f, 300, 200, 4);
            Assert.Equal(0, content.AnchoredPosition.Y, 3);
            // The 800 of travel matches the whole scroll range of 1000 - 200, so the list should
            // end at the bottom, normalized position 0.
            Drag(f, 200, 1000, 8);
            f.Step(60);
            Assert.InRange(content.AnchoredPosition.Y, 0, 800.01f);
            Assert.Equal(0f, scroll.VerticalNormalizedPosition, 2);
        }
    }

    [Fact]
    public void NormalizedPositionMovesTheContentAndRaisesTheEventOnce()
    {
        var (f, scroll, content) = Make(MovementType.Elastic);
        using (f)
        {
            var values = new List<Vector2>();
            scroll.OnValueChanged.AddListener(values.Add);
            scroll.VerticalNormalizedPosition = 0;
            // The content moves in the setter itself. The event is counted only after three more
            // frames, to show that it is not raised again by each of them.
            Assert.Equal(800, content.AnchoredPosition.Y, 2);
            f.Step(3);
            Assert.Single(values);
            Assert.Equal(0, values[0].Y, 3);
        }
    }

    [Fact]
    public void AButtonInsideTheListDoesNotClickAfterADrag()
    {
        var (f, scroll, content) = Make(MovementType.Elastic);
        using (f)
        {
            // The item's centre is 100 below the view's top at y 400, so it covers 210 to 390 on
            // screen. The drag from 300 to 340 starts and ends on the button, and only the
            // dragging can keep it from clicking.
            var item = f.Rect("Item", content, anchorMin: new Vector2(0.5f, 1), pos: new Vector2(0, -100), size: new Vector2(180, 180));
            item.GameObject.AddComponent<Image>();
            var button = item.GameObject.AddComponent<Button>();
            int clicks = 0;
            button.OnClick.AddListener(() => clicks++);
            f.Step();
            Drag(f, 300, 340, 4);
            Assert.Equal(0, clicks);
            Assert.True(content.AnchoredPosition.Y > 0);
        }
    }

    [Fact]
    public void TheWheelScrolls()
    {
        var (f, scroll, content) = Make(MovementType.Clamped);
        using (f)
        {
            scroll.ScrollSensitivity = 30;
            f.Input.Move(400, 300);
            f.Input.Scroll(new Vector2(0, -2));
            f.Step();
            // Two notches down at a sensitivity of 30 move the content up by 60.
            Assert.Equal(60, content.AnchoredPosition.Y, 2);
        }
    }
}
