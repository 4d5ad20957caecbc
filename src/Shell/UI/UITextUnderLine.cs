/*
 * Draws an underline by laying a second text, filled with underscores, over the first. Awake finds
 * the text, and Start has CreateLink clone it, strip the clone, measure one underscore and apply
 * the settings. From then on Update compares the text's preferred width with the last underscore
 * count and rewrites the clone only when the count changes.
 */
using Engine;
using Engine.UI;

namespace Shell.UI;

/// <summary>Underlines a text with a child copy "_Underline" made of underscores whose count follows the text's width.</summary>
/// <remarks>The copy keeps only the text itself (its components other than the text and rect transform, and its children, are removed).</remarks>
public class UITextUnderLine : Behaviour
{
    public Font? _lineFont;
    public TextAnchor _lineTextAnchor = TextAnchor.LowerCenter;
    public float _bottomOffset;
    public int _lineFontSizeOffset;
    [NonCloned] public UIText? linkText;
    [NonCloned] public RectTransform? underlineRtf;
    [NonCloned] public UIText? underlineText;
    /// <summary>
    /// Stays -1 until CreateLink has measured an underscore; Count answers 0 for as long.
    /// </summary>
    [NonCloned] public float _oneLineCharWidth = -1;
    /// <summary>
    /// No real count is negative, so -1 makes the first ChangeWidth go through.
    /// </summary>
    [NonCloned] public float _lastOneLineCount = -1;

    protected override void Awake() => linkText = GetComponent<UIText>();

    protected override void Start() => CreateLink(linkText);

    protected override void Update()
    {
        // A reference can outlive its destroyed object, hence the IsAlive checks besides the null
        // checks.
        if (linkText is null || underlineText is null || !IsAlive(linkText) || !IsAlive(underlineText))
        {
            return;
        }
        ChangeWidth(_lastOneLineCount, Count(linkText.PreferredWidth));
    }

    /// <summary>
    /// With underscores 10 wide, a width of 103 gives 10; halves go to the even number, so 105
    /// gives 10 and 115 gives 12.
    /// </summary>
    private float Count(float width) =>
        _oneLineCharWidth > 0 ? MathF.Round(width / _oneLineCharWidth, MidpointRounding.ToEven) : 0;

    public void CreateLink(UIText? text)
    {
        if (text is null || !IsAlive(text))
        {
            return;
        }
        var copy = Instantiate(text.GameObject);
        var t = copy.Transform;
        // Goes backwards because each immediate removal shifts the children after it.
        for (int i = t.ChildCount - 1; i >= 0; i--)
        {
            DestroyImmediate(t.GetChild(i).GameObject);
        }
        // The clone of a text that carries this component carries it too, and its Start would
        // create yet another underline, so it must go at once. The array is a snapshot, since the
        // loop removes components.
        foreach (var c in copy.Components.ToArray())
        {
            if (c is not UIText && c is not Engine.Transform)
            {
                DestroyImmediate(c);
            }
        }
        copy.Name = "_Underline";
        underlineRtf = copy.Transform as RectTransform ?? copy.AddComponent<RectTransform>();
        underlineRtf.SetParent(text.Transform, false);
        underlineRtf.AnchoredPosition3D = System.Numerics.Vector3.Zero;
        underlineRtf.OffsetMax = System.Numerics.Vector2.Zero;
        underlineRtf.OffsetMin = System.Numerics.Vector2.Zero;
        // Anchors at the parent's corners with zero offsets make the copy fill the text's
        // rectangle and follow its size.
        underlineRtf.AnchorMax = System.Numerics.Vector2.One;
        underlineRtf.AnchorMin = System.Numerics.Vector2.Zero;
        underlineRtf.LocalScale = System.Numerics.Vector3.One;
        underlineText = copy.GetComponent<UIText>();
        if (underlineText is null)
        {
            return;
        }
        underlineText.Text = "_";
        _oneLineCharWidth = underlineText.PreferredWidth;
        ChangeWidth(_lastOneLineCount, Count(text.PreferredWidth));
        ChangeSetting();
    }

    public void ChangeWidth(float last, float count)
    {
        // Exact comparison works because counts are whole numbers; it spares the copy a text
        // change on each frame.
        if (last == count || underlineText is null)
        {
            return;
        }
        underlineText.Text = count > 0 ? new string('_', (int)count) : "";
        _lastOneLineCount = count;
    }

    public void ChangeSetting()
    {
        if (underlineText is null || underlineRtf is null)
        {
            return;
        }
        if (_lineFont is not null)
        {
            underlineText.Font = _lineFont;
        }
        underlineText.Alignment = _lineTextAnchor;
        underlineText.FontStyle = FontStyle.Bold;
        // Keeps the underline from catching pointer events meant for the text.
        underlineText.RaycastTarget = false;
        underlineText.FontSize += _lineFontSizeOffset;
        // Moves only the bottom edge of the rectangle, so a lower-aligned underline rises with a
        // positive offset and sinks with a negative one.
        underlineRtf.OffsetMin = new System.Numerics.Vector2(0, _bottomOffset);
    }
}
