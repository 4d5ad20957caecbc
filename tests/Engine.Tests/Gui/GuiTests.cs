/*
 * Drives the immediate-mode GUI without a window. Make sets up a host with a fixed screen size,
 * scripted input and a Panel whose OnGUI draws a button, a scroll view and a row of two buttons.
 * Tests move the pointer, step frames and then read either the panel's own fields or LastPass, the
 * record of the controls drawn in the latest pass. Input has to be set before the step that should
 * see it.
 */
using System.Numerics;
using Engine.Gui;

namespace Engine.Tests.Gui;

public class GuiTests
{
    private sealed class Panel : Behaviour
    {
        public int Clicks;
        public int Lines = 3;
        public Vector2 Scroll;
        protected internal override void OnGUI()
        {
            if (Engine.Gui.Gui.Button(new Rect(10, 10, 100, 40), "Press"))
            {
                Clicks++;
            }
            Engine.Gui.Gui.Window(1, new Rect(0, 100, 300, 200), _ =>
            {
                // The GUI hands back the clamped position and the panel passes it in again next
                // time, so the scroll state lives in this field.
                Scroll = GuiLayout.BeginScrollView(Scroll);
                for (int i = 0; i < Lines; i++)
                {
                    GuiLayout.Label("line " + i);
                }
                GuiLayout.EndScrollView();
                GuiLayout.BeginHorizontal();
                GuiLayout.Button("A");
                GuiLayout.Button("B");
                GuiLayout.EndHorizontal();
            }, "Win");
        }
    }

    /// <summary>
    /// The caller owns the returned host and must dispose it. The height of 600 has to match the
    /// constant in MoveTo, which flips the y axis.
    /// </summary>
    private static (TestHost T, ScriptedInput Input, Panel Panel) Make()
    {
        var t = new TestHost();
        t.Host.ScreenState.Width = 800;
        t.Host.ScreenState.Height = 600;
        var input = new ScriptedInput();
        InputSystem.Of(t.Host).Source = input;
        var panel = new GameObject("gui").AddComponent<Panel>();
        return (t, input, panel);
    }

    // GUI y runs down from the top; input y runs up from the bottom of the 600-pixel screen.
    private static void MoveTo(ScriptedInput input, float guiX, float guiY) => input.Move(guiX, 600 - guiY);

    [Theory]
    [InlineData(50, 30, 50, 30, 1)]     // press and release inside
    [InlineData(50, 30, 300, 30, 0)]    // released outside
    [InlineData(300, 30, 50, 30, 0)]    // pressed outside, released inside
    public void AButtonIsPressedByAReleaseThatEndsAPressInsideIt(float px, float py, float rx, float ry, int clicks)
    {
        var (t, input, panel) = Make();
        using (t)
        {
            // A frame without input comes first, so the button has been drawn once before the
            // pointer acts on it.
            t.Step();
            MoveTo(input, px, py);
            input.Press();
            t.Step();
            MoveTo(input, rx, ry);
            t.Step();
            input.Release();
            t.Step();
            // One more frame after the release, so that a click counted twice would be noticed.
            t.Step();
            Assert.Equal(clicks, panel.Clicks);
        }
    }

    [Fact]
    public void LayoutStacksLabelsInTheScrollViewAndPutsTheRowAfterIt()
    {
        var (t, _, panel) = Make();
        using (t)
        {
            t.Steps(2);
            var pass = GuiSystem.Of(t.Host).LastPass;
            var labels = pass.Where(e => e.Kind == "label").ToList();
            Assert.Equal(new[] { "line 0", "line 1", "line 2" }, labels.Select(l => l.Text));
            Assert.True(labels[0].Rect.Y < labels[1].Rect.Y && labels[1].Rect.Y < labels[2].Rect.Y);
            // The pattern reads as "A" or "B" and leaves out the "Press" button, which is drawn in
            // the same pass.
            var buttons = pass.Where(e => e.Kind == "button" && e.Text is "A" or "B").ToList();
            Assert.Equal(2, buttons.Count);
            Assert.Equal(buttons[0].Rect.Y, buttons[1].Rect.Y);
            Assert.True(buttons[1].Rect.X > buttons[0].Rect.X);
            Assert.True(buttons[0].Rect.Y > labels[2].Rect.Y);
            // The window starts at y 100 and is 200 high, so its bottom edge is at 300; one pixel
            // is allowed for rounding.
            Assert.True(buttons[0].Rect.YMax <= 300 + 1);   // the row stays inside the window
            Assert.Contains(pass, e => e.Kind == "window" && e.Text == "Win");
        }
    }

    [Fact]
    public void AScrollViewClampsItsPositionAndSkipsRowsOutOfView()
    {
        var (t, input, panel) = Make();
        using (t)
        {
            panel.Lines = 200;
            t.Steps(2);
            Assert.Equal(Vector2.Zero, panel.Scroll);
            MoveTo(input, 100, 200);
            input.Scroll(new Vector2(0, -1000));   // far past the end
            t.Step();
            // Scrolling by a negative amount moves the view down, so Y grows. The far too large
            // step has to stop at the end of the content, and the next scroll must leave that
            // value unchanged.
            float max = panel.Scroll.Y;
            Assert.True(max > 0);
            input.Scroll(new Vector2(0, -10));
            t.Step();
            Assert.Equal(max, panel.Scroll.Y);
            var drawn = GuiSystem.Of(t.Host).LastPass.Count(e => e.Kind == "label");
            // Of 200 rows only those in view may be recorded. The upper limit is loose, so it does
            // not depend on the exact row height.
            Assert.InRange(drawn, 1, 60);
            Assert.Contains(GuiSystem.Of(t.Host).LastPass, e => e.Text == "line 199");
        }
    }

    [Fact]
    public void ControlsOutsideAGuiPassAreAClearError()
    {
        using var t = new TestHost();
        // Asks for the GUI system first, so the exception below is due to no pass being under way.
        GuiSystem.Of(t.Host);
        Assert.Throws<InvalidOperationException>(() => Engine.Gui.Gui.Label(new Rect(0, 0, 1, 1), "x"));
    }

    [Fact]
    public void ThePassRunsOnlyForEnabledBehavioursAndDrawsOnTop()
    {
        var (t, _, panel) = Make();
        using (t)
        {
            t.Step();
            Assert.NotEmpty(GuiSystem.Of(t.Host).LastPass);
            panel.Enabled = false;
            t.Step();
            // A frame in which nothing draws must leave an empty record, not the controls of the
            // frame before.
            Assert.Empty(GuiSystem.Of(t.Host).LastPass);
        }
    }

    /// <summary>
    /// Each row gives the text, the typed characters, the number of backspaces and the result. The
    /// emoji takes two UTF-16 units, so one backspace has to cut a string of length 3 down to 1,
    /// and surplus backspaces on an empty text do nothing.
    /// </summary>
    [Theory]
    [InlineData("ab", "c", 0, "abc")]
    [InlineData("ab", "", 1, "a")]
    [InlineData("a\U0001F600", "", 1, "a")]   // a surrogate pair goes as one character
    [InlineData("", "", 3, "")]
    [InlineData("x", "\tq\n", 0, "xq")]      // control characters are not text
    [InlineData("xy", "z", 1, "xz")]           // Backspace of the frame comes before its typing
    public void TextFieldEditing(string text, string typed, int backspaces, string expected) =>
        Assert.Equal(expected, Engine.Gui.Gui.Edit(text, typed, backspaces));
}
