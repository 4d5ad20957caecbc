/*
 * Edits text on top of a text component and paints the caret and selection over it. Event handlers
 * and ProcessKeys move _caret and _anchor or build a new string, and each change of _text goes
 * through SetText, which refreshes the label before it raises the change event. CaretMoved and
 * UpdateLabel then mark the caret graphic dirty and let KeepCaretInView scroll a single line.
 * Scrolling, hit testing and drawing share the layout from InputField.Layout, and rely on the
 * shown string having the same length as the text. Keys are read only between Activate and
 * Deactivate, through OnUpdateSelected.
 */
using System.Numerics;
using System.Text;

namespace Engine.UI;

/// <summary>
/// The number and alphanumeric kinds filter typed characters in Accepts. Password changes the label
/// to stars and blocks copy and cut, but takes any character that Standard takes.
/// </summary>
public enum InputContentType
{
    Standard,
    IntegerNumber,
    DecimalNumber,
    Alphanumeric,
    Password,
}

public enum InputLineType
{
    SingleLine,
    MultiLine,
}

/// <summary>An editable text: focus by a click, then typed characters, Backspace, Delete, arrows, Home/End, selection with Shift or a drag, Ctrl+A/C/X/V.</summary>
/// <remarks>
/// Shows <see cref="Text"/> (stars for passwords) through <see cref="TextComponent"/> with rich text off, so character
/// i of the text is character i of the layout; <see cref="Placeholder"/> shows while the text is empty. The caret and
/// the selection are drawn by a child graphic of the text component. Enter ends a single-line edit (Escape also, and
/// restores the text from before the edit); both raise <see cref="OnEndEdit"/>. <see cref="CharacterLimit"/> (0: none)
/// counts UTF-16 units. Copy and paste go through <see cref="Engine.Clipboard"/>.
/// </remarks>
public class InputField : Selectable, IUpdateSelectedHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, ISubmitHandler
{
    private string _text = "";
    private int _limit;
    private UIText? _textComponent;
    private Graphic? _placeholder;
    [NonCloned] private readonly EngineEvent<string> _onValueChanged = new();
    [NonCloned] private readonly EngineEvent<string> _onEndEdit = new();
    [NonCloned] private readonly EngineEvent<string> _onSubmit = new();
    [NonCloned] private bool _focused;
    /// <summary>
    /// The text as it stood when Activate ran; Deactivate(true) puts it back.
    /// </summary>
    [NonCloned] private string _original = "";
    /// <summary>
    /// The moving end of the selection, while _anchor is the fixed end; equal values mean no
    /// selection. Both stay within 0.._text.Length: the setters clamp them and SetText pulls them
    /// back when the text gets shorter.
    /// </summary>
    [NonCloned] private int _caret;
    [NonCloned] private int _anchor;
    [NonCloned] private InputCaret? _caretGraphic;
    [NonCloned] private float _blinkStart;
    /// <summary>
    /// Set by ActivateInputField and consumed by the next OnUpdateSelected, so the focus is taken
    /// only once the event system updates this object as the selected one.
    /// </summary>
    [NonCloned] private bool _activateNextFrame;
    /// <summary>
    /// Sideways shift of the text in the text rect's local units; negative values hide the start of
    /// the text on the left.
    /// </summary>
    [NonCloned] private float _scroll;

    public string Text
    {
        get => _text;
        set => SetText(value, true);
    }

    public int CharacterLimit
    {
        get => _limit;
        set
        {
            _limit = Math.Max(0, value);
            // Passing the present text back in makes SetText cut it to the new limit, and
            // listeners hear of the change because the cut string differs from _text.
            if (_limit > 0 && _text.Length > _limit)
            {
                SetText(_text, true);
            }
        }
    }

    public UIText? TextComponent { get => _textComponent; set { _textComponent = value; UpdateLabel(); } }

    public Graphic? Placeholder { get => _placeholder; set { _placeholder = value; UpdateLabel(); } }

    public InputContentType ContentType { get; set; }

    public InputLineType LineType { get; set; }

    /// <summary>
    /// Blocks typing, deleting, cut and paste, while caret moves, selection and copy still work.
    /// Code can still assign Text.
    /// </summary>
    public bool ReadOnly { get; set; }

    public char AsteriskChar { get; set; } = '*';

    /// <summary>
    /// Full on and off cycles per second of unscaled time; zero or less keeps the caret steadily
    /// visible.
    /// </summary>
    public float CaretBlinkRate { get; set; } = 0.85f;

    public int CaretWidth { get; set; } = 2;

    public Color CaretColor { get; set; } = new(0.196f, 0.196f, 0.196f, 1);

    public Color SelectionColor { get; set; } = new(0.659f, 0.808f, 1f, 0.753f);

    public EngineEvent<string> OnValueChanged => _onValueChanged;

    public EngineEvent<string> OnEndEdit => _onEndEdit;

    public EngineEvent<string> OnSubmitted => _onSubmit;

    public bool IsFocused => _focused;

    /// <summary>Caret index (0..Text.Length); the selection runs between it and <see cref="SelectionAnchorPosition"/>.</summary>
    public int CaretPosition
    {
        get => _caret;
        // Moving both ends together drops any selection, whereas SelectionAnchorPosition and
        // SelectionFocusPosition each move one end and leave the other.
        set { _caret = _anchor = Math.Clamp(value, 0, _text.Length); CaretMoved(); }
    }

    public int SelectionAnchorPosition
    {
        get => _anchor;
        set { _anchor = Math.Clamp(value, 0, _text.Length); CaretMoved(); }
    }

    public int SelectionFocusPosition
    {
        get => _caret;
        set { _caret = Math.Clamp(value, 0, _text.Length); CaretMoved(); }
    }

    public string SelectedText => _caret == _anchor ? "" : _text.Substring(Math.Min(_caret, _anchor), Math.Abs(_caret - _anchor));

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    private void SetText(string? value, bool notify)
    {
        value ??= "";
        if (_limit > 0 && value.Length > _limit)
        {
            value = value[.._limit];
        }
        // Compared after null has become "" and the limit has cut the value, so an assignment that
        // leaves the text as it was raises no event.
        if (value == _text)
        {
            return;
        }
        // The gate is told the difference in size between the new and the old string, so this must
        // run while _text still holds the old one.
        AllocationGate.AskToKeep(AllocationGate.StringBytes(value) - AllocationGate.StringBytes(_text));
        _text = value;
        RemeasureKept();
        // The indexes must fit the new text before UpdateLabel lays it out and before listeners
        // run, since both may read them.
        _caret = Math.Min(_caret, _text.Length);
        _anchor = Math.Min(_anchor, _text.Length);
        UpdateLabel();
        if (notify)
        {
            _onValueChanged.Invoke(_text);
        }
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateLabel();
    }

    /// <summary>
    /// Ends a running edit and keeps what was typed, so OnEndEdit is raised before the base class
    /// handles the disabling.
    /// </summary>
    protected internal override void OnDisable()
    {
        if (_focused)
        {
            Deactivate(false);
        }
        base.OnDisable();
    }

    /// <summary>Focuses the field (in the next frame) with the whole text selected.</summary>
    public void ActivateInputField()
    {
        if (!IsActiveAndEnabled || !IsInteractable())
        {
            return;
        }
        _activateNextFrame = true;
        EventSystem.Current?.SetSelectedGameObject(GameObject);
    }

    public void DeactivateInputField() => Deactivate(false);

    private void Activate()
    {
        // A click in a field that already has the focus stops here; otherwise _original would be
        // overwritten with half-edited text and Escape could no longer restore the start of the
        // edit.
        if (_focused)
        {
            return;
        }
        _focused = true;
        _original = _text;
        _blinkStart = GameObject.Host.Time.UnscaledTime;
        EnsureCaretGraphic();
        CaretMoved();
    }

    /// <summary>
    /// Ends the edit once: without focus it does nothing, so a disable or deselect after Enter
    /// raises no second OnEndEdit. With revert, listeners first get OnValueChanged if the text
    /// differs from _original, then OnEndEdit with the restored text. The focus is dropped before
    /// OnEndEdit, so a listener that calls back in finds the field already inactive.
    /// </summary>
    private void Deactivate(bool revert)
    {
        if (!_focused)
        {
            return;
        }
        if (revert)
        {
            SetText(_original, true);
        }
        _focused = false;
        _anchor = _caret;
        CaretMoved();
        _onEndEdit.Invoke(_text);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != MouseButton.Left || !IsActiveAndEnabled || !IsInteractable())
        {
            return;
        }
        base.OnPointerDown(eventData);
        Activate();
        // The press sets both ends, which leaves the anchor in place for a drag: OnDrag moves only
        // _caret, so the selection stretches from the pressed index to the pointer.
        _caret = _anchor = IndexAt(eventData.Position);
        CaretMoved();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
    }

    public void OnBeginDrag(PointerEventData eventData) => OnDrag(eventData);

    public void OnDrag(PointerEventData eventData)
    {
        if (_focused && eventData.Button == MouseButton.Left)
        {
            _caret = IndexAt(eventData.Position);
            CaretMoved();
        }
    }

    public void OnEndDrag(PointerEventData eventData)
    {
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        Deactivate(false);
        base.OnDeselect(eventData);
    }

    public void OnSubmit(BaseEventData eventData)
    {
        if (!_focused && IsActiveAndEnabled && IsInteractable())
        {
            ActivateInputField();
        }
    }

    public void OnUpdateSelected(BaseEventData eventData)
    {
        // Selects the whole text and returns before ProcessKeys, so an Enter press that led here
        // through OnSubmit is not also read in this call as the end of the edit.
        if (_activateNextFrame)
        {
            _activateNextFrame = false;
            Activate();
            _anchor = 0;
            _caret = _text.Length;
            CaretMoved();
            return;
        }
        if (!_focused)
        {
            return;
        }
        var input = UISystem.Of(GameObject.Host).Input;
        ProcessKeys(input);
        eventData.Use();
    }

    protected internal override void Update()
    {
        base.Update();
        if (_focused && _caretGraphic is not null && CaretBlinkRate > 0)
        {
            // Rebuilds the mesh when the blink phase differs from what the caret graphic last
            // recorded in ShownOn.
            bool on = CaretVisible;
            if (on != _caretGraphic.ShownOn)
            {
                _caretGraphic.SetVerticesDirty();
            }
        }
    }

    /// <summary>
    /// Splits the time since _blinkStart into half cycles and shows the caret in the even ones. At
    /// a rate of 0.85 a half cycle lasts about 0.59 s: after 0.3 s the index is 0 and the caret
    /// shows, after 0.7 s it is 1 and the caret is hidden.
    /// </summary>
    internal bool CaretVisible =>
        CaretBlinkRate <= 0 || ((int)((GameObject.Host.Time.UnscaledTime - _blinkStart) / (0.5f / CaretBlinkRate)) & 1) == 0;

    /// <summary>Handles one frame of keyboard input while focused.</summary>
    private void ProcessKeys(InputSystem input)
    {
        bool ctrl = input.GetKey(KeyCode.LeftControl) || input.GetKey(KeyCode.RightControl);
        bool shift = input.GetKey(KeyCode.LeftShift) || input.GetKey(KeyCode.RightShift);
        if (input.GetKeyDown(KeyCode.Escape))
        {
            Deactivate(true);
            return;
        }
        // While Ctrl is held the method ends in this branch, so typed characters and the editing
        // keys below are not handled in that frame.
        if (ctrl)
        {
            if (input.GetKeyDown(KeyCode.A))
            {
                _anchor = 0;
                _caret = _text.Length;
                CaretMoved();
            }
            else if (input.GetKeyDown(KeyCode.C) && ContentType != InputContentType.Password)
            {
                Engine.Clipboard.Text = SelectedText;
            }
            else if (input.GetKeyDown(KeyCode.X) && !ReadOnly && ContentType != InputContentType.Password)
            {
                Engine.Clipboard.Text = SelectedText;
                Replace("");
            }
            else if (input.GetKeyDown(KeyCode.V) && !ReadOnly)
            {
                Insert(Engine.Clipboard.Text);
            }
            return;
        }
        if (input.GetKeyRepeat(KeyCode.Backspace) && !ReadOnly)
        {
            if (_caret != _anchor)
            {
                Replace("");
            }
            else if (_caret > 0)
            {
                // A surrogate pair is removed as one character. In a text of one letter and one
                // pair with the caret at 3, n is 2, the anchor goes to 1, and Replace deletes that
                // range as if the user had selected it.
                int n = _caret >= 2 && char.IsLowSurrogate(_text[_caret - 1]) && char.IsHighSurrogate(_text[_caret - 2]) ? 2 : 1;
                _anchor = _caret - n;
                Replace("");
            }
        }
        if (input.GetKeyRepeat(KeyCode.Delete) && !ReadOnly)
        {
            if (_caret != _anchor)
            {
                Replace("");
            }
            else if (_caret < _text.Length)
            {
                int n = _caret + 1 < _text.Length && char.IsHighSurrogate(_text[_caret]) && char.IsLowSurrogate(_text[_caret + 1]) ? 2 : 1;
                _anchor = _caret + n;
                Replace("");
            }
        }
        if (input.GetKeyRepeat(KeyCode.LeftArrow))
        {
            // Without Shift, an arrow key collapses a selection to its edge on that side instead
            // of stepping: with the ends at 2 and 5, Left goes to 2 and Right to 5.
            Move(_caret != _anchor && !shift ? Math.Min(_caret, _anchor) : Step(_caret, -1), shift);
        }
        if (input.GetKeyRepeat(KeyCode.RightArrow))
        {
            Move(_caret != _anchor && !shift ? Math.Max(_caret, _anchor) : Step(_caret, 1), shift);
        }
        if (input.GetKeyDown(KeyCode.Home))
        {
            Move(0, shift);
        }
        if (input.GetKeyDown(KeyCode.End))
        {
            Move(_text.Length, shift);
        }
        if (input.GetKeyDown(KeyCode.Return) || input.GetKeyDown(KeyCode.KeypadEnter))
        {
            // A read-only multi-line field takes the other branch, so Enter ends its edit as in a
            // single-line one.
            if (LineType == InputLineType.MultiLine && !ReadOnly)
            {
                Insert("\n");
            }
            else
            {
                // OnEndEdit comes before OnSubmitted, and the field has already lost the focus
                // when submit listeners run. The return drops characters typed in the same frame.
                Deactivate(false);
                _onSubmit.Invoke(_text);
                return;
            }
        }
        var typed = input.TypedCharacters;
        if (typed.Count > 0 && !ReadOnly)
        {
            // The frame's accepted characters go in as one string, so listeners get one change
            // event and Insert sees both halves of a surrogate pair when it cuts to the limit.
            var sb = new StringBuilder(typed.Count);
            foreach (var c in typed)
            {
                if (Accepts(c, sb))
                {
                    sb.Append(c);
                }
            }
            if (sb.Length > 0)
            {
                Insert(sb.ToString());
            }
        }
    }

    private int Step(int from, int dir)
    {
        int to = Math.Clamp(from + dir, 0, _text.Length);
        // An index between the halves of a surrogate pair is passed over in the direction of
        // travel. With a pair at 1 and 2, a step right from 1 gives 3 and a step left from 3 gives
        // 1.
        if (to > 0 && to < _text.Length && char.IsLowSurrogate(_text[to]) && char.IsHighSurrogate(_text[to - 1]))
        {
            to += dir;
        }
        return to;
    }

    private void Move(int to, bool extend)
    {
        _caret = Math.Clamp(to, 0, _text.Length);
        if (!extend)
        {
            _anchor = _caret;
        }
        CaretMoved();
    }

    private bool Accepts(char c, StringBuilder pending)
    {
        // Tested before IsControl, because line breaks are control characters and would be refused
        // in multi-line fields too.
        if (c == '\n' || c == '\r')
        {
            return LineType == InputLineType.MultiLine;
        }
        if (char.IsControl(c))
        {
            return false;
        }
        // The index the character would get, counting those already accepted this frame. A minus
        // is therefore taken only as the first character, and typing "1.5." into an empty decimal
        // field yields "1.5", as the second point is found in pending.
        int at = Math.Min(_caret, _anchor) + pending.Length;
        return ContentType switch
        {
            InputContentType.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && at == 0 && !_text.StartsWith('-')),
            InputContentType.DecimalNumber => char.IsAsciiDigit(c) || (c == '-' && at == 0 && !_text.StartsWith('-'))
                || (c == '.' && !_text.Contains('.') && !pending.ToString().Contains('.')),
            InputContentType.Alphanumeric => char.IsAsciiLetterOrDigit(c),
            _ => true,
        };
    }

    /// <summary>Inserts at the caret (replacing the selection), within the character limit.</summary>
    private void Insert(string s)
    {
        if (_limit > 0)
        {
            // The selected characters are about to go, so they count as free room: with a limit of
            // 10, 8 characters and 3 of them selected, 5 fit.
            int room = _limit - (_text.Length - Math.Abs(_caret - _anchor));
            if (room <= 0)
            {
                return;
            }
            if (s.Length > room)
            {
                // Never split a surrogate pair at the cut.
                int cut = room;
                if (char.IsHighSurrogate(s[cut - 1]))
                {
                    cut--;
                }
                s = s[..cut];
            }
        }
        // An empty string still deletes a selection; with neither text nor selection nothing
        // changes.
        if (s.Length > 0 || _caret != _anchor)
        {
            Replace(s);
        }
    }

    private void Replace(string s)
    {
        int start = Math.Min(_caret, _anchor), end = Math.Max(_caret, _anchor);
        var next = string.Concat(_text.AsSpan(0, start), s, _text.AsSpan(end));
        // The caret is placed before SetText so that the label's scrolling and the change
        // listeners see its new position. Replacing indexes 1 to 3 of "hello" with "X" gives
        // "hXlo" and the caret at 2.
        _caret = _anchor = start + s.Length;
        SetText(next, true);
        CaretMoved();
    }

    private void CaretMoved()
    {
        // Restarting the blink makes the caret visible at once after each move. Without a current
        // host there is no clock to read, so the start falls back to 0.
        _blinkStart = EngineHost.HasCurrent ? EngineHost.Current.Time.UnscaledTime : 0;
        _caretGraphic?.SetVerticesDirty();
        KeepCaretInView();
    }

    /// <summary>Single-line fields slide their text so the caret stays inside the text's rect.</summary>
    private void KeepCaretInView()
    {
        var tc = _textComponent;
        if (tc is null || !IsAlive(tc) || LineType != InputLineType.SingleLine || OwnerOrNull is not { IsPrototype: false })
        {
            return;
        }
        var gen = Layout(tc, out float scale);
        var rect = tc.RectTransform.Rect;
        // Starting from the present scroll keeps the text still while the caret moves inside the
        // visible part.
        float scroll = _scroll;
        if (gen.CharacterCount > 0)
        {
            // Layout positions are divided by the scale to get the rect's local units. The last
            // character entry serves as the end of the text, which is where a caret at
            // _text.Length lands.
            float caretX = gen.Characters[Math.Min(_caret, gen.CharacterCount - 1)].CursorPos.X / scale;
            float endX = gen.Characters[gen.CharacterCount - 1].CursorPos.X / scale;
            float startX = gen.Characters[0].CursorPos.X / scale;
            if (caretX + scroll > rect.XMax - CaretWidth)
            {
                // For a rect from 0 to 100, a caret 2 wide and caretX at 150, the scroll becomes
                // -52, which puts the caret at 98 with its full width inside.
                scroll = rect.XMax - CaretWidth - caretX;
            }
            else if (caretX + scroll < rect.XMin)
            {
                scroll = rect.XMin - caretX;
            }
            // Never leave empty room on the right while text is hidden on the left, nor slide short text.
            float minScroll = MathF.Min(0, rect.XMax - CaretWidth - endX);
            float maxScroll = MathF.Max(0, rect.XMin - startX);
            // If that text shrinks so that endX is 120, minScroll is -22 and the text slides right
            // from -52. The lower bound is at most 0 and the upper at least 0, so Clamp gets a
            // valid range.
            scroll = Math.Clamp(scroll, minScroll, maxScroll);
        }
        else
        {
            scroll = 0;
        }
        _scroll = scroll;
        // Text and caret graphic need the same offset, since the caret mesh is built from
        // unscrolled layout positions.
        tc.DrawOffset = new Vector2(scroll, 0);
        if (_caretGraphic is not null)
        {
            _caretGraphic.DrawOffset = new Vector2(scroll, 0);
        }
    }

    private void UpdateLabel()
    {
        if (_textComponent is not null && IsAlive(_textComponent))
        {
            _textComponent.SupportRichText = false;
            if (LineType == InputLineType.SingleLine)
            {
                // One line that scrolls sideways with the caret, rather than wrapping out of sight.
                _textComponent.HorizontalOverflow = HorizontalWrapMode.Overflow;
            }
            // One star per UTF-16 unit keeps the shown string as long as the text, so caret
            // indexes fit the layout of a password too.
            _textComponent.Text = ContentType == InputContentType.Password ? new string(AsteriskChar, _text.Length) : _text;
        }
        if (_placeholder is not null && IsAlive(_placeholder))
        {
            _placeholder.Enabled = _text.Length == 0;
        }
        _caretGraphic?.SetVerticesDirty();
        KeepCaretInView();
    }

    private void EnsureCaretGraphic()
    {
        if (_caretGraphic is not null && IsAlive(_caretGraphic) || _textComponent is null || !IsAlive(_textComponent))
        {
            return;
        }
        var holder = _textComponent.Transform;
        // An existing child of this name is reused, so a field whose _caretGraphic is not set does
        // not gain a second caret object.
        var existing = holder.Find("Caret");
        var go = existing?.GameObject ?? new GameObject("Caret");
        if (existing is null)
        {
            var rt = go.AddComponent<RectTransform>();
            rt.SetParent(holder, false);
            // Stretching over the text's rect with the same pivot gives both graphics the same
            // local coordinates, which InputCaret relies on when it draws at layout positions.
            rt.AnchorMin = Vector2.Zero;
            rt.AnchorMax = Vector2.One;
            rt.SizeDelta = Vector2.Zero;
            rt.Pivot = _textComponent.RectTransform.Pivot;
        }
        _caretGraphic = go.GetComponent<InputCaret>() ?? go.AddComponent<InputCaret>();
        _caretGraphic.Field = this;
        // Keeps the raycaster from reporting the caret graphic as a hit in front of the text.
        _caretGraphic.RaycastTarget = false;
    }

    /// <summary>The text index nearest to a screen point (0..Text.Length).</summary>
    internal int IndexAt(Vector2 screenPoint)
    {
        var tc = _textComponent;
        if (tc is null || !IsAlive(tc) || !RectTransformUtility.ScreenPointToLocalPointInRectangle(tc.RectTransform, screenPoint, out var local))
        {
            return _text.Length;
        }
        var gen = Layout(tc, out float scale);
        if (gen.LineCount == 0)
        {
            return 0;
        }
        // Converts the local point to layout units and takes out the scroll, the reverse of how
        // the caret is drawn.
        float y = local.Y * scale, x = (local.X - tc.DrawOffset.X) * scale;
        int line = gen.LineCount - 1;
        for (int l = 0; l < gen.LineCount; l++)
        {
            // Lines run from top to bottom, so the first one whose lower edge lies below the point
            // is taken. A point above the text gives the first line, and one below it keeps the
            // last.
            if (y > gen.Lines[l].TopY - gen.Lines[l].Height)
            {
                line = l;
                break;
            }
        }
        int start = gen.Lines[line].StartCharIdx;
        // Stops before a line's last character so that a click past its right end stays on that
        // line. In "ab\ncd" the second line starts at 3, so the first ends at 2, in front of the
        // line break.
        int end = line + 1 < gen.LineCount ? gen.Lines[line + 1].StartCharIdx - 1 : _text.Length;
        end = Math.Min(end, _text.Length);
        for (int i = start; i < end; i++)
        {
            var ch = gen.Characters[i];
            // The left half of a character gives the index before it, the right half moves on to
            // the next: at position 10 with width 6 the border is 13.
            if (x < ch.CursorPos.X + ch.CharWidth * 0.5f)
            {
                return i;
            }
        }
        return end;
    }

    /// <summary>The text component's layout of what it shows (cached by the generator).</summary>
    internal static TextGenerator Layout(UIText tc, out float scale)
    {
        var settings = tc.GetGenerationSettings(tc.RectTransform.Rect.Size);
        // Callers divide or multiply by this scale, so a factor of zero or less is replaced by 1.
        scale = settings.ScaleFactor > 0 ? settings.ScaleFactor : 1;
        var gen = tc.CachedTextGenerator;
        gen.Populate(tc.Text, settings);
        return gen;
    }
}

/// <summary>Draws an input field's caret or selection over its text.</summary>
public sealed class InputCaret : Graphic
{
    [NonCloned] internal InputField? Field;
    /// <summary>
    /// Whether the last rebuild drew a blinking caret; InputField.Update compares it with the
    /// current phase.
    /// </summary>
    [NonCloned] internal bool ShownOn;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var f = Field;
        // Cleared first, so each early return below leaves it saying that no caret is drawn.
        ShownOn = false;
        if (f is null || !IsAlive(f) || !f.IsFocused || f.TextComponent is not { } tc || !IsAlive(tc))
        {
            return;
        }
        var gen = InputField.Layout(tc, out float scale);
        if (gen.LineCount == 0 || gen.CharacterCount == 0)
        {
            return;
        }
        // The caret's rect matches the text's, so the layout's pivot-relative positions apply directly.
        int a = Math.Min(f.CaretPosition, f.SelectionAnchorPosition), b = Math.Max(f.CaretPosition, f.SelectionAnchorPosition);
        if (a == b)
        {
            ShownOn = f.CaretVisible;
            if (!ShownOn)
            {
                return;
            }
            int line = LineOf(gen, a);
            var pos = gen.Characters[Math.Min(a, gen.CharacterCount - 1)].CursorPos;
            float top = gen.Lines[line].TopY / scale, bottom = (gen.Lines[line].TopY - gen.Lines[line].Height) / scale;
            float x = pos.X / scale;
            AddQuad(vh, Rect.MinMax(x, bottom, x + f.CaretWidth, top), new Rect(0, 0, 1, 1), f.CaretColor);
            return;
        }
        for (int l = 0; l < gen.LineCount; l++)
        {
            int start = gen.Lines[l].StartCharIdx;
            int end = l + 1 < gen.LineCount ? gen.Lines[l + 1].StartCharIdx : gen.CharacterCount - 1;
            // Clips the selection to this line, with e exclusive. Selecting 1 to 4 in "ab\ncd"
            // gives 1 to 3 on the first line and 3 to 4 on the second; lines outside it give s >=
            // e and are skipped.
            int s = Math.Max(a, start), e = Math.Min(b, end);
            if (s >= e)
            {
                continue;
            }
            float x0 = gen.Characters[s].CursorPos.X / scale;
            var last = gen.Characters[e - 1];
            // The right edge comes from the last selected character plus its width, because the
            // entry at e may already stand at the start of the next line.
            float x1 = (last.CursorPos.X + last.CharWidth) / scale;
            float top = gen.Lines[l].TopY / scale, bottom = (gen.Lines[l].TopY - gen.Lines[l].Height) / scale;
            AddQuad(vh, Rect.MinMax(x0, bottom, x1, top), new Rect(0, 0, 1, 1), f.SelectionColor);
        }
    }

    private static int LineOf(TextGenerator gen, int index)
    {
        int line = 0;
        for (int l = 0; l < gen.LineCount; l++)
        {
            if (gen.Lines[l].StartCharIdx <= index)
            {
                line = l;
            }
        }
        return line;
    }
}
