/*
 * Moves side panels and bars and fits the content areas when the screen's shape changes. Start
 * finds the panels, InitScreen records their authored values and AdaptResolution lays them out;
 * Update repeats that last call, which returns early while the ratio is the same. Positions are
 * computed from the recorded values, so repeated changes do not add up. InitScreen therefore has
 * to run before the first layout, or it would record shifted panels as authored. Within a layout
 * the panels come first, because their shifts and insets then place the content areas and the
 * bars.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using LuaBinding;

namespace Shell.UI;

/// <summary>Lays out a screen's side panels, bars and content area for the screen's aspect ratio.</summary>
/// <remarks>
/// Designed for a 1660 x 768 canvas whose central content is 1366 wide: from an aspect of 2 to 2.17 the side panels
/// widen step by step, beyond it they also take the canvas's extra width, and below 16:9 the content becomes a centred
/// 1366-wide box. Lays out before the first frame and then whenever the aspect ratio changes.
/// </remarks>
[LuaExport("ResolutionAdapter")]
public class ResolutionAdapter : Behaviour
{
    /// <summary>
    /// Full inward shift of the second left panel in canvas units, before any extra canvas width is
    /// added.
    /// </summary>
    private const float Left2Inset = 60f;
    /// <summary>
    /// Slightly above 16 / 9 (about 1.7778), so a 1920 x 1080 screen also gets the centred box.
    /// </summary>
    private const float WideThreshold = 1.778f;
    private const float ContentWidth = 1366f;

    /// <summary>
    /// Compared with canvas object names letter for letter, so an entry has to be spelled exactly
    /// as the object is.
    /// </summary>
    private static readonly string[] LayerNames = ["BackgroudLayer", "LuanchLayer", "SceneLayer", "NormalLayer", "TopLayer", "TipLayer"];

    public RectTransform? _leftRect;
    public RectTransform? _left2Rect;
    public RectTransform? _rightRect;
    public RectTransform? _content;
    public RectTransform? _leftBar;
    public RectTransform? _resBar;
    [NonCloned] private RectTransform? _parentRect;
    [NonCloned] private float _rootScreenWidth;
    [NonCloned] private float _originLeftsizeDeltaX;
    [NonCloned] private float _originLeftPosX;
    [NonCloned] private float _originRightsizeDeltaX;
    [NonCloned] private float _originRightPosX;
    [NonCloned] private float _originLeft2PosX;
    [NonCloned] private float _originLeft2sizeDeltaX;
    [NonCloned] private float _originLeftBarPosX;
    [NonCloned] private float _extendLeftSize;
    [NonCloned] private float _extendLeftBarSize;
    [NonCloned] private float _extendRightSize;
    /// <summary>
    /// Aspect ratio of the last layout. It starts at 0, which no valid screen gives, so the first
    /// call always lays out.
    /// </summary>
    [NonCloned] private float _radio;
    /// <summary>
    /// Takes the place of a panel's measurements when that side has no panel: the inset it grows
    /// to, and on the right also the bar's shift.
    /// </summary>
    public float _edgeDistanceOfRes = 60f;
    public float _leftMinOffsetRadio = 2f;
    public float _leftMaxOffsetRadio = 2.17f;
    public float _rightMinOffsetRadio = 2f;
    public float _rightMaxOffsetRadio = 2.17f;
    public float _extendRadio = 0.2455f;
    public float _referenceResX = 1660f;
    public float _referenceResY = 768f;
    public RectTransform? _Tra1;
    public RectTransform? _Tra2;

    protected override void Start()
    {
        _leftRect = FindPanel("_LayoutLeft");
        _rightRect = FindPanel("_LayoutRight");
        _content = FindPanel("_LayoutContent");
        _leftBar = FindPanel("_LeftBar");
        _resBar = FindPanel("_ResBar");
        // A panel assigned beforehand is kept only if it is active; the lookup by name serves the
        // unassigned case.
        if (_left2Rect is null)
        {
            _left2Rect = FindPanel("_LayoutLeftType2");
        }
        else if (!_left2Rect.GameObject.ActiveInHierarchy)
        {
            _left2Rect = null;
        }
        InitScreen();
        AdaptResolution();
    }

    protected override void Update() => AdaptResolution();

    private RectTransform? FindPanel(string name) =>
        Transform.Find(name) is RectTransform rt && rt.GameObject.ActiveInHierarchy ? rt : null;

    /// <summary>Finds the layer canvas and records the panels' authored sizes and positions.</summary>
    public void InitScreen()
    {
        // The loop does not stop at a match, so the last matching canvas in the returned order is
        // used.
        foreach (var canvas in GameObject.GetComponentsInParent<Canvas>())
        {
            if (Array.IndexOf(LayerNames, canvas.GameObject.Name) >= 0)
            {
                _parentRect = canvas.RectTransform;
            }
        }
        if (_leftRect is not null)
        {
            _originLeftsizeDeltaX = _leftRect.SizeDelta.X;
            _originLeftPosX = _leftRect.AnchoredPosition.X;
            // For a panel anchored to the left edge with a centred pivot, this is the part lying
            // beyond that edge: width 200 at x = 40 gives 100 - 40 = 60 hidden units.
            _extendLeftSize = _originLeftsizeDeltaX * 0.5f - MathF.Abs(_originLeftPosX);
        }
        if (_rightRect is not null)
        {
            _originRightsizeDeltaX = _rightRect.SizeDelta.X;
            _originRightPosX = _rightRect.AnchoredPosition.X;
            _extendRightSize = _originRightsizeDeltaX * 0.5f - MathF.Abs(_originRightPosX);
        }
        if (_left2Rect is not null)
        {
            _originLeft2PosX = _left2Rect.AnchoredPosition.X;
            _originLeft2sizeDeltaX = _left2Rect.SizeDelta.X;
        }
        if (_leftBar is not null)
        {
            _originLeftBarPosX = _leftBar.AnchoredPosition.X;
            _extendLeftBarSize = _leftBar.SizeDelta.X * 0.5f - MathF.Abs(_originLeftBarPosX);
        }
    }

    private enum Band
    {
        Below,
        Inside,
        Beyond,
    }

    /// <summary>
    /// Places a ratio against two limits. The lower limit itself is Below and the upper one Inside;
    /// k runs from 0 to 1 only Inside, so 2.085 between 2 and 2.17 gives 0.5. The division is
    /// reached only when lo &lt; a &lt;= hi, so hi - lo cannot be 0 there.
    /// </summary>
    private static Band Test(float a, float lo, float hi, out float k)
    {
        k = 0;
        if (a <= lo)
        {
            return Band.Below;
        }
        if (a <= hi)
        {
            k = (a - lo) / (hi - lo);
            return Band.Inside;
        }
        return Band.Beyond;
    }

    /// <summary>
    /// Callers take the result from live, which is null for a missing or dead panel. The check is
    /// repeated for each layout because the panels are looked up only once, in Start.
    /// </summary>
    private static float Alive(RectTransform? rt, out RectTransform? live)
    {
        live = rt is not null && IsAlive(rt) ? rt : null;
        return 0;
    }

    /// <summary>Lays the panels out for the current aspect ratio; nothing when it is unchanged.</summary>
    public void AdaptResolution()
    {
        // Keeps the division below away from a zero height.
        if (Screen.Height <= 0 || Screen.Width <= 0)
        {
            return;
        }
        float a = (float)Screen.Width / Screen.Height;
        // A resize that keeps the ratio, such as 1920 x 1080 to 1280 x 720, does not lay out
        // again.
        if (a == _radio)
        {
            return;
        }
        _radio = a;
        Alive(_leftRect, out var left);
        Alive(_rightRect, out var right);
        Alive(_left2Rect, out var left2);
        Alive(_leftBar, out var leftBar);
        Alive(_resBar, out var resBar);
        if (_parentRect is not null && IsAlive(_parentRect))
        {
            // The layer canvas's width in canvas units (its rect, so a stretched layer counts too).
            _rootScreenWidth = _parentRect.Rect.Width;
        }
        // Half of the canvas width beyond the reference, one share per side: a 1860-wide canvas
        // gives 100. Only the Beyond cases use it.
        float e = (_rootScreenWidth - _referenceResX) * 0.5f;

        float leftShift, leftInset;
        if (left is not null)
        {
            float x = _extendLeftSize, s = _originLeftsizeDeltaX;
            // leftShift moves the panel inward and leftInset is the width it covers. With 60 of
            // 200 units hidden, Below gives 0 and 140, Inside at k = 0.5 gives 30 and 170, and
            // Beyond gives e + 60 and e + 200.
            switch (Test(a, _leftMinOffsetRadio, _leftMaxOffsetRadio, out float k))
            {
                case Band.Below: leftShift = 0; leftInset = s - x; break;
                case Band.Inside: leftShift = k * x; leftInset = s - (1 - k) * x; break;
                default: leftShift = e + x; leftInset = e + s; break;
            }
            left.AnchoredPosition = new Vector2(_originLeftPosX + leftShift, left.AnchoredPosition.Y);
        }
        else
        {
            switch (Test(a, _rightMinOffsetRadio, _rightMaxOffsetRadio, out float k))
            {
                case Band.Below: leftShift = 0; leftInset = 0; break;
                case Band.Inside: leftShift = k * _extendLeftBarSize; leftInset = k * _edgeDistanceOfRes; break;
                default: leftShift = e + _extendLeftBarSize; leftInset = e + _edgeDistanceOfRes; break;
            }
        }

        float rightShift, rightInset;
        var rightBand = Test(a, _rightMinOffsetRadio, _rightMaxOffsetRadio, out float rk);
        if (right is not null)
        {
            float x = _extendRightSize, s = _originRightsizeDeltaX;
            switch (rightBand)
            {
                case Band.Below: rightShift = 0; rightInset = s - x; break;
                case Band.Inside: rightShift = rk * x; rightInset = s - (1 - rk) * x; break;
                default: rightShift = e + x; rightInset = e + s; break;
            }
            // The shift is kept positive and subtracted here, since inward means towards smaller x
            // on this side; the resource bar below does the same.
            right.AnchoredPosition = new Vector2(_originRightPosX - rightShift, right.AnchoredPosition.Y);
        }
        else
        {
            rightShift = rightBand switch
            {
                Band.Below => 0,
                Band.Inside => rk * _edgeDistanceOfRes,
                _ => e + _edgeDistanceOfRes,
            };
            rightInset = rightShift;
        }

        float left2Width = 0;
        // A second left panel takes over from the values above: it sets its own leftShift for the
        // left bar, and leftInset drops to 0 so that the content is not pushed in twice.
        if (left2 is not null)
        {
            switch (Test(a, _leftMinOffsetRadio, _leftMaxOffsetRadio, out _))
            {
                case Band.Below:
                    left2.AnchoredPosition = new Vector2(_originLeft2PosX, left2.AnchoredPosition.Y);
                    left2Width = _originLeft2sizeDeltaX;
                    leftShift = 0;
                    break;
                case Band.Inside:
                    // _extendRadio cancels out, which leaves the fraction of the band times 60: a
                    // ratio of 2.085 with the default limits gives 30.
                    float s = _extendRadio * (a - _rightMinOffsetRadio) / (_rightMaxOffsetRadio - _rightMinOffsetRadio) * Left2Inset / _extendRadio;
                    left2.AnchoredPosition = new Vector2(_originLeft2PosX + s, left2.AnchoredPosition.Y);
                    left2Width = _originLeft2sizeDeltaX + s;
                    leftShift = s;
                    break;
                default:
                    left2.AnchoredPosition = new Vector2(e + _originLeft2PosX + Left2Inset, left2.AnchoredPosition.Y);
                    left2Width = e + _originLeft2sizeDeltaX + Left2Inset;
                    leftShift = e + Left2Inset;
                    break;
            }
            leftInset = 0;
        }

        foreach (var area in new[] { _content, _Tra1, _Tra2 })
        {
            if (area is null || !IsAlive(area))
            {
                continue;
            }
            // Stretches the area anew each time, because an earlier narrow layout may have left
            // its anchors in the centre.
            area.AnchorMin = Vector2.Zero;
            area.AnchorMax = Vector2.One;
            area.OffsetMin = new Vector2(left2Width + leftInset, 0);
            // The offset counts from the parent's right edge, so a negative value pulls the area
            // inward.
            area.OffsetMax = new Vector2(-rightInset, 0);
            if (a < WideThreshold)
            {
                area.AnchorMin = new Vector2(0.5f, 0.5f);
                area.AnchorMax = new Vector2(0.5f, 0.5f);
                // With both anchors on one point SizeDelta is the actual size: insets of 140 on
                // each side leave 1366 - 280 = 1086 units.
                area.SizeDelta = new Vector2(ContentWidth - leftInset - left2Width - rightInset, _referenceResY);
            }
        }
        if (leftBar is not null)
        {
            leftBar.AnchoredPosition = new Vector2(_originLeftBarPosX + leftShift, leftBar.AnchoredPosition.Y);
        }
        if (resBar is not null)
        {
            // Set from the shift alone, with no authored position added, so the bar sits at x = 0
            // in the Below band.
            resBar.AnchoredPosition = new Vector2(-rightShift, resBar.AnchoredPosition.Y);
        }
    }
}
