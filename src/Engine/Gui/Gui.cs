using System.Numerics;

namespace Engine.Gui;

/// <summary>Immediate-mode controls at given rects, for OnGUI (screen pixels, origin top left, y down).</summary>
public static class Gui
{
    private static GuiSystem S
    {
        get
        {
            var s = GuiSystem.Current;
            if (!s.InPass)
            {
                throw new InvalidOperationException("GUI controls can only be drawn inside OnGUI.");
            }
            return s;
        }
    }

    public static GuiSkin Skin
    {
        get => GuiSystem.Current.Skin;
        set => GuiSystem.Current.Skin = value;
    }

    /// <summary>Tint of everything drawn.</summary>
    public static Color Color
    {
        get => GuiSystem.Current.Color;
        set => GuiSystem.Current.Color = value;
    }

    /// <summary>Tint of text.</summary>
    public static Color ContentColor
    {
        get => GuiSystem.Current.ContentColor;
        set => GuiSystem.Current.ContentColor = value;
    }

    public static void Label(Rect rect, string text) => Label(rect, new GuiContent(text));

    public static void Label(Rect rect, GuiContent content)
    {
        var s = S;
        s.DrawText("label", rect, content.Text, s.Skin.Label, Clip(s));
    }

    public static void Box(Rect rect, string text)
    {
        var s = S;
        s.DrawBox("box", rect, s.Skin.Box.Background, Clip(s));
        s.DrawText("box", rect, text, s.Skin.Box, Clip(s));
    }

    public static bool Button(Rect rect, string text) => Button(rect, new GuiContent(text));

    /// <summary>A button; true in the pass of the mouse release that ends a press inside it.</summary>
    public static bool Button(Rect rect, GuiContent content) => ButtonCore(S, rect, content, Clip(S));

    internal static bool ButtonCore(GuiSystem s, Rect rect, GuiContent content, Rect? clip)
    {
        var style = s.Skin.Button;
        bool pressed = s.Control(rect, clip, out bool hover, out bool held);
        var fill = held ? style.ActiveBackground : hover ? style.HoverBackground : style.Background;
        s.DrawBox("button", rect, fill.A > 0 ? fill : style.Background, clip);
        s.DrawText("button", rect, content.Text, style, clip);
        return pressed;
    }

    /// <summary>A one-line text field: shows <paramref name="text"/>; once clicked it has the keyboard, and the characters
    /// typed in a frame are appended (Backspace removes the last character). Answers the text as edited.</summary>
    public static string TextField(Rect rect, string text)
    {
        var s = S;
        var clip = Clip(s);
        var style = s.Skin.TextField;
        text ??= "";
        s.Control(rect, clip, out _, out _, out bool focused);
        if (focused)
        {
            var input = InputSystem.Of(EngineHost.Current);
            text = Edit(text, input.InputString, input.GetKeyRepeat(KeyCode.Backspace) ? 1 : 0);
        }
        s.DrawBox("textfield", rect, focused ? style.ActiveBackground : style.Background, clip);
        s.DrawText("textfield", rect, text, style, clip);
        return text;
    }

    internal static string Edit(string text, string typed, int backspaces)
    {
        if (typed.Length == 0 && backspaces == 0)
        {
            return text;
        }
        var sb = new System.Text.StringBuilder(text);
        for (int i = 0; i < backspaces && sb.Length > 0; i++)
        {
            // A surrogate pair goes as one character.
            sb.Length -= sb.Length >= 2 && char.IsLowSurrogate(sb[^1]) && char.IsHighSurrogate(sb[^2]) ? 2 : 1;
        }
        foreach (char c in typed)
        {
            if (!char.IsControl(c))
            {
                sb.Append(c);
            }
        }
        return sb.ToString();
    }

    /// <summary>A window at <paramref name="rect"/> titled <paramref name="title"/>; its body is laid out by <paramref name="fill"/>. Answers the window's rect.</summary>
    public static Rect Window(int id, Rect rect, Action<int> fill, string title)
    {
        var s = S;
        var style = s.Skin.Window;
        s.DrawBox("window", rect, style.Background, null);
        var titleHeight = s.Measure(title, style).Y + style.Padding;
        s.DrawText("window", new Rect(rect.X, rect.Y + style.Padding / 2, rect.Width, titleHeight), title, style, null);
        var body = new Rect(rect.X + style.Padding, rect.Y + titleHeight, Math.Max(0, rect.Width - 2 * style.Padding), Math.Max(0, rect.Height - titleHeight - style.Padding));
        s.Layout.Push(new GuiLayoutState.Group { Area = body, X = body.X, Y = body.Y, Clip = body });
        try
        {
            fill(id);
        }
        finally
        {
            s.Layout.Pop();
        }
        return rect;
    }

    internal static Rect? Clip(GuiSystem s) => s.Layout.Active ? s.Layout.Top.Clip : null;
}

/// <summary>Controls laid out automatically, stacked down the current area or along a horizontal row.</summary>
public static class GuiLayout
{
    private static GuiSystem S
    {
        get
        {
            var s = GuiSystem.Current;
            if (!s.InPass)
            {
                throw new InvalidOperationException("GUI controls can only be drawn inside OnGUI.");
            }
            return s;
        }
    }

    public static void Label(string text) => Label(new GuiContent(text));

    public static void Label(GuiContent content)
    {
        var s = S;
        var g = s.Layout.Top;
        var style = s.Skin.Label;
        var size = g.Horizontal ? s.Measure(content.Text, style) : s.Measure(content.Text, style, g.Area.Width);
        var rect = s.Layout.Next(size.X, size.Y);
        // Off-screen rows of a long scroll view are laid out but not drawn.
        if (g.Clip is { } clip && !clip.Overlaps(rect))
        {
            return;
        }
        s.DrawText("label", rect, content.Text, style, g.Clip);
    }

    public static bool Button(string text) => Button(new GuiContent(text));

    public static bool Button(GuiContent content)
    {
        var s = S;
        var style = s.Skin.Button;
        var size = s.Measure(content.Text, style);
        var rect = s.Layout.Next(size.X + 2 * style.Padding, size.Y + style.Padding);
        return Gui.ButtonCore(s, rect, content, s.Layout.Top.Clip);
    }

    public static void Space(float pixels) => S.Layout.Next(pixels, pixels, 0);

    public static void BeginHorizontal()
    {
        var s = S;
        var g = s.Layout.Top;
        s.Layout.Push(new GuiLayoutState.Group
        {
            Area = new Rect(g.X, g.Y, g.Area.XMax - g.X, 0),
            Horizontal = true,
            X = g.X,
            Y = g.Y,
            Clip = g.Clip,
        });
    }

    public static void EndHorizontal()
    {
        var s = S;
        var row = s.Layout.Pop();
        s.Layout.Next(row.X - row.Area.X, row.RowHeight);
    }

    /// <summary>Opens a scroll view over the rest of the current area; answers the scroll position after this frame's wheel input.</summary>
    public static Vector2 BeginScrollView(Vector2 scrollPosition)
    {
        var s = S;
        var g = s.Layout.Top;
        int id = s.NextScrollId();
        // The view takes what is left of the area, less what followed it in the last pass.
        float tail = s.ContentHeightOf(~id);
        var view = new Rect(g.X, g.Y, g.Area.XMax - g.X, Math.Max(20, g.Area.YMax - g.Y - tail));
        float content = s.ContentHeightOf(id);
        var pos = scrollPosition;
        if (view.Contains(s.Mouse) && s.Wheel.Y != 0)
        {
            pos.Y -= s.Wheel.Y * 40;
        }
        pos.Y = Math.Clamp(pos.Y, 0, Math.Max(0, content - view.Height));
        var clip = g.Clip is { } outer ? outer.Intersect(view) : view;
        s.Layout.Push(new GuiLayoutState.Group
        {
            Area = new Rect(view.X, view.Y - pos.Y, view.Width, float.MaxValue / 4),
            X = view.X,
            Y = view.Y - pos.Y,
            Clip = clip,
            ScrollId = id,
            ScrollView = view,
            ScrollPos = pos,
            ContentTop = view.Y - pos.Y,
        });
        return pos;
    }

    public static void EndScrollView()
    {
        var s = S;
        var inner = s.Layout.Pop();
        if (inner.ScrollId < 0)
        {
            throw new InvalidOperationException("EndScrollView without BeginScrollView.");
        }
        s.SetContentHeight(inner.ScrollId, inner.Y - inner.ContentTop);
        var g = s.Layout.Top;
        g.Y = inner.ScrollView.YMax + 2;
        s.Layout.TrackTail(inner.ScrollId, g);
    }
}
