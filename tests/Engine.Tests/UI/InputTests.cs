/*
 * Checks the static Input queries against scripted keys, buttons, wheel and pointer moves, one
 * frame at a time. Events are queued on the fixture's input, and each step turns them into that
 * frame's state.
 */
using System.Numerics;

namespace Engine.Tests.UI;

public class InputTests
{
    [Fact]
    public void KeysAndButtonsReportDownHeldAndUpInTheRightFrames()
    {
        using var f = new UiFixture(eventSystem: false);
        var seen = new List<string>();
        // The hook samples the state inside each frame, so one string is recorded per step.
        f.Host.AddFrameHook(FramePhase.PreDraw, () =>
        {
            seen.Add($"{(Input.GetKeyDown(KeyCode.Escape) ? "D" : "-")}{(Input.GetKey(KeyCode.Escape) ? "H" : "-")}{(Input.GetKeyUp(KeyCode.Escape) ? "U" : "-")}"
                + $"{(Input.GetMouseButtonDown(0) ? "d" : "-")}{(Input.GetMouseButton(0) ? "h" : "-")}{(Input.GetMouseButtonUp(0) ? "u" : "-")}{Input.TouchCount}:{Input.InputString}");
        });
        f.Input.KeyDown(KeyCode.Escape);
        f.Input.Press();
        f.Input.Type("ab");
        f.Step();
        f.Step();
        f.Input.KeyUp(KeyCode.Escape);
        f.Input.Release();
        f.Step();
        f.Step();
        // Down and up flags last one frame and held flags last until the release. The pressed
        // mouse button also counts as one touch, which is gone in the frame of the release.
        Assert.Equal(new[] { "DH-dh-1:ab", "-H--h-1:", "--U--u0:", "------0:" }, seen);
    }

    [Fact]
    public void WheelAndPointerMovementAreReportedForOneFrame()
    {
        using var f = new UiFixture(eventSystem: false);
        var input = InputSystem.Of(f.Host);
        f.Input.Move(10, 20);
        f.Input.Scroll(new Vector2(0, 3));
        f.Step();
        Assert.Equal(new Vector2(10, 20), Input.MousePosition);
        Assert.Equal(new Vector2(0, 3), Input.MouseScrollDelta);
        // The delta is taken from the last frame's position: 15 - 10 = 5 across. No new wheel
        // event was queued, so the scroll falls back to zero.
        f.Input.Move(15, 20);
        f.Step();
        Assert.Equal(Vector2.Zero, Input.MouseScrollDelta);
        Assert.Equal(new Vector2(5, 0), input.MouseDelta);
    }
}
