/*
 * Checks InputField by scripted clicks, key presses and typed text on a UiFixture, reading back
 * text, caret, selection and events. Queued input takes effect when a frame is stepped, so each
 * action is followed by a step before its assertion, while setting Text directly shows at once.
 * The first class shares one way of building a 400-wide field and focuses it with a click before
 * editing. The second builds a 100-wide field of its own, narrow enough that the text has to
 * scroll.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class InputFieldTests
{
    /// <summary>
    /// Builds a 400x40 field at the screen centre and returns the list that collects its change
    /// events. The fixed-metrics font at size 20 makes each Latin character 10 wide, which the
    /// caret positions below rely on.
    /// </summary>
    private static (UiFixture F, InputField Field, List<string> Changes) Make(string text = "", int limit = 0)
    {
        var f = new UiFixture();
        var box = f.Add<Image>("Field", size: new Vector2(400, 40));
        // Anchors from zero to one with a zero size delta stretch the label over the whole box, so
        // text starts at the field's left edge.
        var label = f.Rect("Text", box.Transform, anchorMin: Vector2.Zero, anchorMax: Vector2.One, size: Vector2.Zero).GameObject.AddComponent<UIText>();
        label.Font = UiFixture.FixedFont;
        label.FontSize = 20;
        label.Alignment = TextAnchor.MiddleLeft;
        var field = box.GameObject.AddComponent<InputField>();
        field.TextComponent = label;
        // The limit goes in before the text, so the initial text is subject to it too. The default
        // of 0 does not cut: five characters are typed under it below.
        field.CharacterLimit = limit;
        field.Text = text;
        var changes = new List<string>();
        // Listening starts after the initial text is set, so the list holds only changes made by
        // the test itself.
        field.OnValueChanged.AddListener(changes.Add);
        f.Step();
        return (f, field, changes);
    }

    /// <summary>
    /// The default point is the centre of the 800x600 screen, which lies inside the field. The
    /// click runs three frames, so focus is settled on return.
    /// </summary>
    private static void Focus(UiFixture f, float x = 400, float y = 300)
    {
        f.Click(x, y);
    }

    /// <summary>
    /// Holds the modifiers, taps the key, then lets go of everything. The second step lets the
    /// releases register, so that a repeated call with the same key counts as a new press.
    /// </summary>
    private static void Key(UiFixture f, KeyCode key, params KeyCode[] held)
    {
        foreach (var h in held) f.Input.KeyDown(h);
        f.Input.KeyDown(key);
        f.Step();
        f.Input.KeyUp(key);
        foreach (var h in held) f.Input.KeyUp(h);
        f.Step();
    }

    [Fact]
    public void TypingInsertsAtTheCaretAndBackspaceDeletes()
    {
        var (f, field, changes) = Make();
        using (f)
        {
            Focus(f);
            Assert.True(field.IsFocused);
            f.Input.Type("héllo");
            f.Step();
            Assert.Equal("héllo", field.Text);
            Assert.Equal(5, field.CaretPosition);
            Key(f, KeyCode.Backspace);
            Assert.Equal("héll", field.Text);
            // Two moves left take the caret from 4 to 2, so the X goes in after "hé" and the caret
            // ends at 3. Delete then removes the character after the caret, the first "l", where
            // Backspace would have removed the X.
            Key(f, KeyCode.LeftArrow);
            Key(f, KeyCode.LeftArrow);
            f.Input.Type("X");
            f.Step();
            Assert.Equal("héXll", field.Text);
            Key(f, KeyCode.Delete);
            Assert.Equal("héXl", field.Text);
            // Five characters typed in one frame raise one event, and moving the caret raises
            // none.
            Assert.Equal(new[] { "héllo", "héll", "héXll", "héXl" }, changes);
            Assert.Equal("héXl", field.TextComponent!.Text);
        }
    }

    [Fact]
    public void ShiftSelectsAndTypingReplacesTheSelection()
    {
        var (f, field, _) = Make("abcdef");
        using (f)
        {
            Focus(f);
            // End fixes the caret at 6 whatever place the click gave it. Two shifted moves left
            // then select from 4 to 6, which is "ef".
            Key(f, KeyCode.End);
            Key(f, KeyCode.LeftArrow, KeyCode.LeftShift);
            Key(f, KeyCode.LeftArrow, KeyCode.LeftShift);
            Assert.Equal("ef", field.SelectedText);
            f.Input.Type("Z");
            f.Step();
            Assert.Equal("abcdZ", field.Text);
            Key(f, KeyCode.A, KeyCode.LeftControl);
            Assert.Equal("abcdZ", field.SelectedText);
            // With a selection, Backspace removes the whole of it and not just one character.
            Key(f, KeyCode.Backspace);
            Assert.Equal("", field.Text);
        }
    }

    [Fact]
    public void TheCharacterLimitCutsTypedAndSetText()
    {
        var (f, field, changes) = Make("", limit: 4);
        using (f)
        {
            Focus(f);
            f.Input.Type("abcdef");
            f.Step();
            Assert.Equal("abcd", field.Text);
            f.Input.Type("x");
            f.Step();
            Assert.Equal("abcd", field.Text);
            // Assigned text is cut by the same limit as typed text, and at once, with no frame in
            // between.
            field.Text = "123456";
            Assert.Equal("1234", field.Text);
            // Setting an equal value raises nothing.
            int before = changes.Count;
            field.Text = "1234";
            Assert.Equal(before, changes.Count);
        }
    }

    [Fact]
    public void EnterEndsTheEditAndEscapeRestoresTheText()
    {
        var (f, field, _) = Make("start");
        using (f)
        {
            var ends = new List<string>();
            field.OnEndEdit.AddListener(ends.Add);
            Focus(f);
            f.Input.Type("!");
            f.Step();
            // Escape drops the "!" and still raises OnEndEdit, with the restored text. That is the
            // first entry expected in the list below.
            Key(f, KeyCode.Escape);
            Assert.False(field.IsFocused);
            Assert.Equal("start", field.Text);
            Focus(f);
            // The caret must be at the end for the "?" to be appended, wherever the click put it.
            Key(f, KeyCode.End);
            f.Input.Type("?");
            f.Step();
            Key(f, KeyCode.Return);
            Assert.False(field.IsFocused);
            Assert.Equal("start?", field.Text);
            Assert.Equal(new[] { "start", "start?" }, ends);
        }
    }

    [Fact]
    public void AClickPlacesTheCaretNearTheClickedCharacter()
    {
        var (f, field, _) = Make("abcdefgh");
        using (f)
        {
            // The field's left edge is at x = 200; each character is 10 wide at size 20.
            Focus(f, 200 + 32, 300);
            // The click is 32 units into the text, or 3.2 characters, so the nearest gap between
            // characters is number 3.
            Assert.Equal(3, field.CaretPosition);
            var caret = field.TextComponent!.Transform.Find("Caret")!.GameObject.GetComponent<InputCaret>()!;
            // The caret is a single quad. Its vertices are measured from the centre of the
            // 400-wide label, so the left edge is -200 and three characters of 10 add 30.
            Assert.Equal(4, caret.Mesh.VertexCount);
            Assert.Equal(-200 + 30, caret.Mesh.Vertices[0].Position.X, 2);
        }
    }

    [Fact]
    public void AClickElsewhereEndsTheEdit()
    {
        var (f, field, _) = Make("abc");
        using (f)
        {
            // The second image covers y 75 to 125 on screen, clear of the field at 280 to 320, so
            // the click at (400, 100) lands on it alone.
            f.Add<Image>("Other", pos: new Vector2(0, -200), size: new Vector2(100, 50));
            f.Step();
            Focus(f);
            Assert.True(field.IsFocused);
            f.Click(400, 100);
            Assert.False(field.IsFocused);
        }
    }
}

public class InputFieldScrollTests
{
    [Fact]
    public void ALongSingleLineScrollsSoTheCaretStaysInside()
    {
        using var f = new UiFixture();
        var box = f.Add<Image>("Field", size: new Vector2(100, 40));
        var label = f.Rect("Text", box.Transform, anchorMin: Vector2.Zero, anchorMax: Vector2.One, size: Vector2.Zero).GameObject.AddComponent<UIText>();
        label.Font = UiFixture.FixedFont;
        label.FontSize = 20;
        label.Alignment = TextAnchor.MiddleLeft;
        var field = box.GameObject.AddComponent<InputField>();
        field.TextComponent = label;
        f.Step();
        f.Click(400, 300);
        // 30 characters of 10 units in a 100-wide field.
        f.Input.Type(new string('a', 30));
        f.Step();
        Assert.Equal(30, field.CaretPosition);
        // The text is 300 wide in a 100-wide field and must still be one line, since wrapping
        // would keep the caret inside without any scrolling.
        Assert.Equal(1, label.CachedTextGenerator.LineCount);
        var caret = label.Transform.Find("Caret")!.GameObject.GetComponent<InputCaret>()!;
        // The mesh is relative to the label's centre at screen x 400, and the scroll is kept apart
        // in DrawOffset, so both are added. Without the scroll the caret would be at 400 - 50 +
        // 300 = 650, far outside 350 to 450.
        float caretScreenX = caret.Mesh.Vertices[0].Position.X + 400 + caret.DrawOffset.X;
        Assert.InRange(caretScreenX, 350, 450);
        // Home brings the start back.
        f.Input.KeyDown(KeyCode.Home);
        f.Step();
        f.Input.KeyUp(KeyCode.Home);
        f.Step();
        Assert.Equal(0, label.DrawOffset.X, 3);
    }
}
