/*
 * Shows a long list through a small set of recycled cells. Init measures the template and hooks
 * the scroll view, and must succeed before ShowList, which builds one record per entry and gives
 * cells to those in range. From then on each scroll event runs UpdateCheck, which pools the cells
 * that left the range and fills those that came in. Records keep the flat grid position; gaps and
 * the arc are added whenever a position is needed, so changing a gap only needs a new content size
 * and another check.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using LuaBinding;
using Shell.Core;

namespace Shell.UI.CircularScrollView;

/// <summary>A long list in a scroll view with cells only for the entries in view: cells leaving the range go to a pool and are given to the entries coming in.</summary>
/// <remarks>
/// Entries lie in a grid of <see cref="m_Row"/> per row (vertical) or per column (horizontal), with optional gaps
/// ("blocks") after a row and an arc bend. Indices are counted from 1 at the script boundary and from 0 in cell names.
/// Script callbacks are not guarded. The glide of <see cref="SetScrollValue"/> is a tween of 0.8 s with the default ease.
/// Positions along the list (arrows, pages) are measured from its start, whichever way the scroll view counts them.
/// </remarks>
[LuaExport("CircularScrollView.UICircularScrollView")]
public class UICircularScrollView : UIBehaviour
{
    /// <summary>
    /// One entry's record: pos is its grid place without gaps or bend, and obj is its cell, null
    /// while the entry has none.
    /// </summary>
    public struct CellInfo
    {
        public Vector3 pos;
        public GameObject? obj;
    }

    private const float GlideSeconds = 0.8f;

    public GameObject? m_PointingFirstArrow;
    public GameObject? m_PointingEndArrow;
    public bool m_IsBottom2Top;
    public e_Direction m_Direction = e_Direction.Vertical;
    public bool m_IsShowArrow = true;
    public int m_Row = 1;
    public float m_Spacing;
    public float m_xSpacing;
    public float m_ySpacing;
    public float m_radius;
    public GameObject? m_CellGameObject;
    [NonCloned] public Action<GameObject, int>? m_FuncCallBackFunc;
    [NonCloned] public Action<GameObject>? m_FuncCacheCallBack;
    [NonCloned] public Action<GameObject, int>? m_FuncOnClickCallBack;
    [NonCloned] public Action<Vector2>? m_ScrollValueChange;

    [NonCloned] protected RectTransform? rectTrans;
    [NonCloned] protected float m_PlaneWidth;
    [NonCloned] protected float m_PlaneHeight;
    /// <summary>
    /// Length the entries need, as AdjustContentSize works it out. Along the scroll axis it can be
    /// smaller than the content's rect, which is never made shorter than the view.
    /// </summary>
    [NonCloned] protected float m_ContentWidth;
    [NonCloned] protected float m_ContentHeight;
    [NonCloned] protected float m_CellObjectWidth;
    [NonCloned] protected float m_CellObjectHeight;
    [NonCloned] protected GameObject? m_Content;
    [NonCloned] protected RectTransform? m_ContentRectTrans;
    /// <summary>
    /// Set once Init has succeeded. It differs from m_IsInited, which ShowList sets after its first
    /// run to tell later runs that there are old records to reuse.
    /// </summary>
    [NonCloned] private bool m_isInited;
    [NonCloned] protected float m_outRangeFactor = 1;
    [NonCloned] protected CellInfo[] m_CellInfos = [];
    [NonCloned] protected bool m_IsInited;
    [NonCloned] protected ScrollRect? m_ScrollRect;
    /// <summary>
    /// Entry count of the last ShowList. It starts at -1, so the first list counts as a changed one
    /// and puts the content at its start.
    /// </summary>
    [NonCloned] protected int m_MaxCount = -1;
    /// <summary>
    /// First and last entry, from 0, that ShowList gave a cell; -1 when there was none. UpdateCheck
    /// does not move them while scrolling.
    /// </summary>
    [NonCloned] protected int m_MinIndex = -1;
    [NonCloned] protected int m_MaxIndex = -1;
    [NonCloned] protected int m_BlockCnt;
    /// <summary>
    /// For each gap, the index from 0 of the last slot in the row before it; entries with a greater
    /// index are shifted.
    /// </summary>
    [NonCloned] protected int[] m_BlockIndex = [];
    [NonCloned] protected float[] m_BlockSize = [];
    public bool m_IsClearList;
    [NonCloned] private Tween? tween;
    [NonCloned] private readonly Stack<GameObject> poolsObj = new();
    /// <summary>
    /// Cells that already have the click handler, so that a recycled cell does not get a second one
    /// and report a click twice.
    /// </summary>
    [NonCloned] private readonly HashSet<GameObject> isAddedListener = new();

    private bool Vertical => m_Direction == e_Direction.Vertical;

    /// <summary>Stores the callbacks (every call) and sets the list up (the first call).</summary>
    public virtual void Init(Action<GameObject, int>? callBack, Action<GameObject>? cacheCallBack, Action<GameObject, int>? onClickCallBack)
    {
        // Stored before the early return, so a repeated Init swaps the callbacks without setting
        // up again. The fields are read at each call, so cells already wired use the new ones.
        m_FuncCallBackFunc = callBack;
        m_FuncCacheCallBack = cacheCallBack;
        m_FuncOnClickCallBack = onClickCallBack;
        m_outRangeFactor = 1;
        if (m_isInited)
        {
            return;
        }
        // Each failure below returns with m_isInited still false: ShowList then only logs an
        // error, and a later Init can try again.
        m_ScrollRect = GetComponent<ScrollRect>();
        m_ContentRectTrans = m_ScrollRect?.Content;
        if (m_ScrollRect is null || m_ContentRectTrans is null)
        {
            Logger.LogError("UICircularScrollView needs a scroll view with a content on " + GameObject.Name);
            return;
        }
        if (m_CellGameObject is null && m_ContentRectTrans.ChildCount > 0)
        {
            m_CellGameObject = m_ContentRectTrans.GetChild(0).GameObject;
        }
        if (m_CellGameObject?.Transform is not RectTransform cellRt)
        {
            Logger.LogError("UICircularScrollView has no cell template on " + GameObject.Name);
            return;
        }
        // A nonzero common spacing overrides both separate ones.
        if (m_Spacing != 0)
        {
            m_xSpacing = m_ySpacing = m_Spacing;
        }
        m_Content = m_ContentRectTrans.GameObject;
        // The pivot sits in the corner where the list starts, so BasePos can count offsets from
        // there: upwards for a bottom-to-top list, otherwise downwards and to the right.
        var pivot = Vertical && m_IsBottom2Top ? Vector2.Zero : new Vector2(0, 1);
        cellRt.Pivot = pivot;
        m_ContentRectTrans.Pivot = pivot;
        CheckAnchor(cellRt);
        CheckAnchor(m_ContentRectTrans);
        cellRt.AnchoredPosition = Vector2.Zero;
        // Measured after the anchors are settled, because a change of anchors can change the rect.
        // Cells are cloned from this template and inherit its pivot and anchors.
        m_CellObjectWidth = cellRt.Rect.Width;
        m_CellObjectHeight = cellRt.Rect.Height;
        m_CellGameObject.SetActive(false);
        rectTrans = RectTransform;
        UpdateSize();
        m_ContentWidth = m_ContentRectTrans.Rect.Width;
        m_ContentHeight = m_ContentRectTrans.Rect.Height;
        // Drops listeners that other code added to this scroll view earlier, so add your own after
        // Init.
        m_ScrollRect.OnValueChanged.RemoveAllListeners();
        m_ScrollRect.OnValueChanged.AddListener(ScrollRectListener);
        if (m_PointingFirstArrow is not null || m_PointingEndArrow is not null)
        {
            m_ScrollRect.OnValueChanged.AddListener(OnDragListener);
            OnDragListener(Vector2.Zero);
        }
        m_isInited = true;
    }

    /// <summary>
    /// Keeps anchors that suit the direction and replaces others with stretched ones. Vertical
    /// accepts the top-left corner or the whole top edge; horizontal accepts the top-left corner or
    /// the whole left edge.
    /// </summary>
    private void CheckAnchor(RectTransform rt)
    {
        var min = rt.AnchorMin;
        var max = rt.AnchorMax;
        if (Vertical)
        {
            bool ok = min == new Vector2(0, 1) && (max == new Vector2(0, 1) || max == new Vector2(1, 1));
            if (!ok)
            {
                rt.AnchorMin = m_IsBottom2Top ? Vector2.Zero : new Vector2(0, 1);
                rt.AnchorMax = m_IsBottom2Top ? new Vector2(1, 0) : new Vector2(1, 1);
            }
        }
        else
        {
            bool ok = (min == new Vector2(0, 1) && max == new Vector2(0, 1)) || (min == Vector2.Zero && max == new Vector2(0, 1));
            if (!ok)
            {
                rt.AnchorMin = Vector2.Zero;
                rt.AnchorMax = new Vector2(0, 1);
            }
        }
    }

    /// <summary>Re-reads the size of the visible area.</summary>
    public void UpdateSize()
    {
        // Only the two numbers change here. They take effect when the content is next sized or the
        // cells are next checked.
        var r = (rectTrans ?? RectTransform).Rect;
        m_PlaneWidth = r.Width;
        m_PlaneHeight = r.Height;
    }

    public float GetOutRangeFactor() => m_outRangeFactor;

    /// <summary>
    /// Scales the margins that IsOutRange tests. Nothing is refreshed at once, and every Init puts
    /// the factor back to 1.
    /// </summary>
    public void SetOutRangeFactor(float factor) => m_outRangeFactor = factor;

    // ---- layout ----

    private Vector3 BasePos(int i)
    {
        // At least one per row, so that a zero m_Row cannot divide by zero. With 3 per row, entry
        // 7 has q = 2 and m = 1; cells of 100 x 50 with spacing 10 put it at (110, -120) in a
        // top-to-bottom list.
        int r = Math.Max(1, m_Row);
        int q = i / r, m = i - q * r;
        if (Vertical)
        {
            float y = q * (m_CellObjectHeight + m_ySpacing);
            return new Vector3(m * (m_CellObjectWidth + m_xSpacing), m_IsBottom2Top ? y : -y, 0);
        }
        return new Vector3(q * (m_CellObjectWidth + m_xSpacing), -m * (m_CellObjectHeight + m_ySpacing), 0);
    }

    private void AdjustContentSize(int num)
    {
        if (m_ContentRectTrans is null)
        {
            return;
        }
        int r = Math.Max(1, m_Row);
        float blocks = 0;
        for (int b = 0; b < m_BlockCnt; b++)
        {
            blocks += m_BlockSize[b];
        }
        // Rounds up, so a partly filled row takes full room: 7 entries at 3 per row make 3 rows,
        // and with cells 50 high and spacing 10 the height is 60 * 3 - 10 = 170, as no spacing
        // follows the last row.
        int rows = (num + r - 1) / r;
        var sd = m_ContentRectTrans.SizeDelta;
        if (Vertical)
        {
            m_ContentHeight = blocks + (m_ySpacing + m_CellObjectHeight) * rows - m_ySpacing;
            m_ContentRectTrans.SizeDelta = new Vector2(sd.X, MathF.Max(m_ContentHeight, m_PlaneHeight));
            m_ContentWidth = m_ContentRectTrans.Rect.Width;
        }
        else
        {
            m_ContentWidth = blocks + (m_xSpacing + m_CellObjectWidth) * rows - m_xSpacing;
            m_ContentRectTrans.SizeDelta = new Vector2(MathF.Max(m_ContentWidth, m_PlaneWidth), sd.Y);
            m_ContentHeight = m_ContentRectTrans.Rect.Height;
        }
        // m_MaxCount is still the previous count here, because ShowList updates it last. A
        // different count sends the content back to its start; the same count, or a change of
        // gaps, keeps the scroll position.
        if (num != m_MaxCount)
        {
            var a = m_ContentRectTrans.AnchoredPosition;
            m_ContentRectTrans.AnchoredPosition = Vertical ? new Vector2(a.X, 0) : new Vector2(0, a.Y);
        }
    }

    /// <summary>
    /// The entry's place in the content: its grid position, moved by each gap that lies before it,
    /// then bent. The bend comes last because it depends on the final place along the axis.
    /// </summary>
    private Vector3 GetCellRealPos(int i)
    {
        var p = m_CellInfos[i].pos;
        for (int b = 0; b < m_BlockCnt; b++)
        {
            if (m_BlockIndex[b] < i)
            {
                if (Vertical)
                {
                    p.Y += m_IsBottom2Top ? m_BlockSize[b] : -m_BlockSize[b];
                }
                else
                {
                    p.X += m_BlockSize[b];
                }
            }
        }
        return Bend(p);
    }

    /// <summary>
    /// Moves the position across the scroll axis only, so the arc never affects which entries are
    /// in range.
    /// </summary>
    private Vector3 Bend(Vector3 p)
    {
        if (Vertical)
        {
            p.X += GetCircleOffset(p.Y);
        }
        else
        {
            p.Y -= GetCircleOffset(p.X);
        }
        return p;
    }

    /// <summary>
    /// Sideways shift that lays the cells on a circle of radius m_radius; the sign picks the side
    /// and 0 turns it off. In a top-to-bottom list d is the distance from the middle of the view:
    /// with radius 500, d = 0 gives 0 and d = 300 gives 500 - 400 = 100. It depends on the scroll
    /// position, so bent cells must be placed again on every scroll.
    /// </summary>
    private float GetCircleOffset(float p)
    {
        if (m_radius == 0 || m_ContentRectTrans is null)
        {
            return 0;
        }
        float radius = MathF.Abs(m_radius);
        var a = m_ContentRectTrans.AnchoredPosition;
        float d = Vertical ? m_PlaneHeight / 2 + p + a.Y : m_PlaneWidth / 2 - p + a.X;
        // Beyond the circle there is no shift; the square root below would otherwise get a
        // negative number.
        if (MathF.Abs(d) >= radius)
        {
            return 0;
        }
        float o = MathF.Sqrt(m_radius * m_radius - d * d);
        return m_radius > 0 ? radius - o : o - radius;
    }

    private float Axis(Vector3 p) => Vertical ? p.Y : p.X;

    /// <summary>Whether a position along the axis lies outside the range that gets cells.</summary>
    public bool IsOutRange(float pos)
    {
        if (m_ContentRectTrans is null)
        {
            return true;
        }
        var a = m_ContentRectTrans.AnchoredPosition;
        float f = m_outRangeFactor;
        // The content offset plus the entry's position is its place relative to the view's start
        // edge. For a top-to-bottom list with cells 50 high, a view of 400 and factor 1, values
        // from -400 to 50 are in range, both ends included, so a cell stays until it has fully
        // left.
        if (Vertical)
        {
            float v = a.Y + pos;
            return m_IsBottom2Top
                ? v < -(m_CellObjectHeight * f) || v > m_PlaneHeight * f
                : v > m_CellObjectHeight * f || v < -(m_PlaneHeight * f);
        }
        float h = a.X + pos;
        return h < -(m_CellObjectWidth * f) || h > m_PlaneWidth * f;
    }

    private static void SetCellPos(GameObject cell, Vector3 pos)
    {
        if (cell.Transform is RectTransform rt)
        {
            rt.AnchoredPosition = new Vector2(pos.X, pos.Y);
        }
    }

    // ---- showing ----

    /// <summary>Does nothing: counts are passed as numbers.</summary>
    public virtual void ShowList(string numStr)
    {
    }

    /// <summary>Shows <paramref name="num"/> entries, keeping the cells of entries that stay and pooling the rest.</summary>
    public virtual void ShowList(int num)
    {
        if (!m_isInited || m_ContentRectTrans is null)
        {
            Logger.LogError("UICircularScrollView.ShowList before Init on " + GameObject.Name);
            return;
        }
        num = Math.Max(0, num);
        // One cell record per entry: a script-given count counts against the script's memory limit.
        LuaBinding.LuaMemory.EnsureRoomForArray(typeof(CellInfo), num);
        // Every new list starts without gaps. They go before the content is sized, so its length
        // leaves them out, and that is why the loop below can bend the stored positions directly
        // instead of calling GetCellRealPos.
        m_MinIndex = m_MaxIndex = -1;
        m_BlockCnt = 0;
        m_BlockIndex = [];
        m_BlockSize = [];
        // A glide or leftover scroll speed would otherwise carry on moving the content after it
        // has been placed for the new list.
        StopGlide();
        m_ScrollRect?.StopMovement();
        // Must come before the loop, whose range tests read the content's position, and before
        // m_MaxCount is updated.
        AdjustContentSize(num);
        var old = m_CellInfos;
        // Number of leading entries that keep their old record. Going from 10 entries to 6 gives k
        // = 6, and the cells of records 6 to 9 are pooled first so that the loop can hand them out
        // again.
        int k = 0;
        if (m_IsInited)
        {
            k = Math.Min(num, old.Length);
            // Clearing keeps no record, so every position is computed anew. Set m_IsClearList when
            // m_Row or a spacing has changed between lists, since kept entries hold on to their
            // stored position.
            if (m_IsClearList)
            {
                k = 0;
            }
            for (int i = k; i < old.Length; i++)
            {
                SetPoolsObj(old[i].obj);
                old[i].obj = null;
            }
        }
        var infos = new CellInfo[num];
        m_CellInfos = infos;
        for (int i = 0; i < num; i++)
        {
            if (i < k)
            {
                infos[i] = old[i];
                var real = Bend(infos[i].pos);
                if (!IsOutRange(Axis(real)))
                {
                    // A live cell stays with its entry; a missing or destroyed one is replaced.
                    // Either way the fill callback runs, because the data behind the entry may
                    // have changed.
                    var cell = infos[i].obj is { } o && IsAlive(o) ? o : GetPoolsObj();
                    if (cell is null)
                    {
                        continue;
                    }
                    SetCellPos(cell, real);
                    cell.Name = i.ToString(CultureInfo.InvariantCulture);
                    cell.SetActive(true);
                    infos[i].obj = cell;
                    m_FuncCallBackFunc?.Invoke(cell, i + 1);
                    Given(i);
                }
                else
                {
                    SetPoolsObj(infos[i].obj);
                    infos[i].obj = null;
                }
            }
            else
            {
                infos[i].pos = BasePos(i);
                infos[i].obj = null;
                var real = Bend(infos[i].pos);
                if (!IsOutRange(Axis(real)))
                {
                    var cell = GetPoolsObj();
                    if (cell is null)
                    {
                        continue;
                    }
                    cell.Name = i.ToString(CultureInfo.InvariantCulture);
                    SetCellPos(cell, real);
                    infos[i].obj = cell;
                    // Runs once the cell is named, placed and recorded, so the callback finds it
                    // complete. The script gets the index from 1.
                    m_FuncCallBackFunc?.Invoke(cell, i + 1);
                    Given(i);
                }
            }
        }
        m_MaxCount = num;
        m_IsInited = true;
        // The content length may have changed without a scroll event, so the arrows are brought up
        // to date here.
        OnDragListener(Vector2.Zero);
    }

    /// <summary>
    /// Relies on being called in rising order: the first call fixes the minimum and the latest is
    /// the maximum.
    /// </summary>
    private void Given(int i)
    {
        if (m_MinIndex == -1)
        {
            m_MinIndex = i;
        }
        m_MaxIndex = i;
    }

    /// <summary>Runs the fill callback again for every entry in range that has a cell.</summary>
    public virtual void UpdateList()
    {
        for (int i = 0; i < m_CellInfos.Length; i++)
        {
            if (m_CellInfos[i].obj is { } cell && !IsOutRange(Axis(GetCellRealPos(i))))
            {
                m_FuncCallBackFunc?.Invoke(cell, i + 1);
            }
        }
    }

    /// <summary>
    /// Takes an index from 1 and ignores one outside the list. An entry without a cell needs
    /// nothing now, as it is filled when it scrolls in.
    /// </summary>
    public void UpdateCell(int index)
    {
        int i = index - 1;
        if (i >= 0 && i < m_CellInfos.Length && m_CellInfos[i].obj is { } cell && !IsOutRange(Axis(GetCellRealPos(i))))
        {
            m_FuncCallBackFunc?.Invoke(cell, index);
        }
    }

    /// <summary>
    /// Straight cells move along with the content and keep their place in it; with an arc, every
    /// cell in range has to be placed again.
    /// </summary>
    public virtual void ScrollRectListener(Vector2 value) => UpdateCheck(m_radius != 0);

    /// <summary>
    /// Gives cells to the entries now in range and takes them from the others. With force, cells
    /// that stay are placed again too, which a changed gap or an arc requires.
    /// </summary>
    private void UpdateCheck(bool force)
    {
        // Releasing comes first, in a pass of its own, so the second pass can reuse these cells
        // instead of cloning new ones.
        for (int i = 0; i < m_CellInfos.Length; i++)
        {
            if (m_CellInfos[i].obj is { } cell && IsOutRange(Axis(GetCellRealPos(i))))
            {
                SetPoolsObj(cell);
                m_CellInfos[i].obj = null;
            }
        }
        for (int i = 0; i < m_CellInfos.Length; i++)
        {
            var real = GetCellRealPos(i);
            if (IsOutRange(Axis(real)))
            {
                continue;
            }
            if (m_CellInfos[i].obj is { } cell)
            {
                if (force)
                {
                    SetCellPos(cell, real);
                }
            }
            else
            {
                var fresh = GetPoolsObj();
                if (fresh is null)
                {
                    // Without a usable template the remaining entries could not get a cell either.
                    return;
                }
                SetCellPos(fresh, real);
                fresh.Name = i.ToString(CultureInfo.InvariantCulture);
                m_CellInfos[i].obj = fresh;
                m_FuncCallBackFunc?.Invoke(fresh, i + 1);
            }
        }
    }

    // ---- pool ----

    public virtual GameObject? GetPoolsObj()
    {
        GameObject? cell = null;
        // Pooled cells may have been destroyed in the meantime; those are dropped until a live one
        // turns up or the pool is empty.
        while (poolsObj.Count > 0 && cell is null)
        {
            var top = poolsObj.Pop();
            cell = IsAlive(top) ? top : null;
        }
        if (cell is null)
        {
            if (m_CellGameObject is null || m_ContentRectTrans is null || !IsAlive(m_CellGameObject))
            {
                return null;
            }
            cell = Instantiate(m_CellGameObject, m_ContentRectTrans);
            cell.Transform.SetAsFirstSibling();
            cell.Transform.LocalScale = Vector3.One;
            if (cell.Transform is RectTransform rt)
            {
                rt.AnchoredPosition3D = Vector3.Zero;
            }
        }
        cell.SetActive(true);
        // Add returns false for a cell that is already wired, so each cell gets one handler. The
        // handler passes the cell rather than an index, because the cell will serve other entries
        // later.
        if (m_FuncOnClickCallBack is not null && isAddedListener.Add(cell))
        {
            var button = cell.GetComponent<Button>() ?? cell.AddComponent<Button>();
            button.Transition = Transition.None;
            var target = cell;
            button.OnClick.AddListener(() => OnClickCell(target));
        }
        return cell;
    }

    /// <summary>
    /// Hides a cell, makes it available again and tells the script. The caller must clear its own
    /// reference to it, or one cell could end up serving two entries; null and destroyed cells are
    /// ignored.
    /// </summary>
    public virtual void SetPoolsObj(GameObject? cell)
    {
        if (cell is null || !IsAlive(cell))
        {
            return;
        }
        poolsObj.Push(cell);
        cell.SetActive(false);
        m_FuncCacheCallBack?.Invoke(cell);
    }

    /// <summary>
    /// Finds the entry from the cell's name, which is rewritten whenever the cell is given out: "4"
    /// reports entry 5. Renaming a cell elsewhere breaks this, and a name that is no number is
    /// ignored.
    /// </summary>
    public virtual void OnClickCell(GameObject cell)
    {
        if (int.TryParse(cell.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i))
        {
            m_FuncOnClickCallBack?.Invoke(cell, i + 1);
        }
    }

    // ---- blocks ----

    private int BlockEntry(int index)
    {
        // Turns an entry index from 1 into the last slot, from 0, of its row. At 3 per row, entry
        // 4 is in row 2 and gives 3 * 2 - 1 = 5, so shifting starts with slot 6.
        int r = Math.Max(1, m_Row);
        return r * (int)MathF.Ceiling((float)index / r) - 1;
    }

    /// <summary>Opens a gap of <paramref name="size"/> after the row of entry <paramref name="index"/> (from 1), replacing any other gap.</summary>
    public void InsertBlock(int index, int size, bool autoJump)
    {
        m_BlockCnt = 1;
        m_BlockIndex = [BlockEntry(index)];
        m_BlockSize = [size];
        AdjustContentSize(m_MaxCount);
        if (!autoJump || m_ContentRectTrans is null)
        {
            UpdateCheck(true);
            return;
        }
        int r = Math.Max(1, m_Row);
        float rows = MathF.Ceiling((float)index / r);
        float spacing = Vertical ? m_ySpacing : m_xSpacing;
        float cellSize = Vertical ? m_CellObjectHeight : m_CellObjectWidth;
        // Distance from the list's start to the end of the gap. With cells of 50, spacing 10, 2
        // rows and a gap of 100 it is 60 * 2 + 100 - 10 = 210; a top-to-bottom view of 150 at
        // offset 0 ends before that and is scrolled to 60.
        float e = (spacing + cellSize) * rows + size - spacing;
        float a = Vertical ? m_ContentRectTrans.AnchoredPosition.Y : m_ContentRectTrans.AnchoredPosition.X;
        float visible = Vertical ? m_PlaneHeight : m_PlaneWidth;
        if (e <= a + visible)
        {
            UpdateCheck(true);
        }
        else
        {
            SetScrollValue(Vertical ? e - m_PlaneHeight : m_PlaneWidth - e, false);
        }
    }

    /// <summary>One gap per pair of entry index (from 1) and size; autoJump is not used.</summary>
    public void InsertBlock(int[] indexArr, int[] sizeArr, bool autoJump)
    {
        // A null array counts as empty and surplus items of the longer one are ignored. The new
        // set replaces all earlier gaps, so empty input closes them.
        int n = Math.Min(indexArr?.Length ?? 0, sizeArr?.Length ?? 0);
        m_BlockCnt = n;
        m_BlockIndex = new int[n];
        m_BlockSize = new float[n];
        for (int b = 0; b < n; b++)
        {
            m_BlockIndex[b] = BlockEntry(indexArr![b]);
            m_BlockSize[b] = sizeArr![b];
        }
        AdjustContentSize(m_MaxCount);
        UpdateCheck(true);
    }

    public void RemoveBlock()
    {
        m_BlockCnt = 0;
        m_BlockIndex = [];
        m_BlockSize = [];
        AdjustContentSize(m_MaxCount);
        UpdateCheck(true);
    }

    // ---- scrolling ----

    /// <summary>Scrolls the content to <paramref name="value"/> along the axis (clamped to the content), at once or gliding.</summary>
    public void SetScrollValue(float value, bool isTween)
    {
        // An earlier glide or the view's own momentum would otherwise pull the content away from
        // the new target.
        StopGlide();
        m_ScrollRect?.StopMovement();
        if (m_ContentRectTrans is null)
        {
            return;
        }
        var a = m_ContentRectTrans.AnchoredPosition;
        Vector2 target;
        if (Vertical)
        {
            // Limits the offset to the scrollable length. With content 1000 and a view of 400, a
            // top-to-bottom list turns 700 into 600 and a horizontal one turns -700 into -600; in
            // those two, a list shorter than the view stays at 0.
            float y = m_IsBottom2Top
                ? MathF.Max(-(m_ContentHeight - m_PlaneHeight), MathF.Min(0, value))
                : MathF.Max(0, MathF.Min(m_ContentHeight - m_PlaneHeight, value));
            target = new Vector2(a.X, y);
        }
        else
        {
            target = new Vector2(MathF.Min(0, MathF.Max(m_PlaneWidth - m_ContentWidth, value)), a.Y);
        }
        if (!isTween)
        {
            m_ContentRectTrans.AnchoredPosition = target;
            // Supplies the cells for the new place right away instead of waiting for a scroll
            // event.
            UpdateCheck(false);
            return;
        }
        tween = m_ContentRectTrans.AnchoredMoveTo(target, GlideSeconds).WhenDone(() => tween = null);
    }

    private void StopGlide()
    {
        tween?.Kill();
        tween = null;
    }

    /// <summary>Brings entry <paramref name="index"/> (from 1) to the start edge when it is out of range.</summary>
    public void SetScrollValueTo(int index, bool isTween)
    {
        int i = index - 1;
        if (i < 0 || i >= m_CellInfos.Length)
        {
            return;
        }
        float p = Axis(GetCellRealPos(i));
        // An entry in range, even one only partly in view, is left where it is. The sign flips
        // because the content moves against the entry: one at -600 needs a content offset of 600.
        if (IsOutRange(p))
        {
            SetScrollValue(-p, isTween);
        }
    }

    /// <summary>
    /// Position within the content, gaps and bend included. An index outside the list gives 0, 0,
    /// which can also be a real entry's position.
    /// </summary>
    public void GetIndexPos(int index, out float x, out float y)
    {
        int i = index - 1;
        if (i < 0 || i >= m_CellInfos.Length)
        {
            x = y = 0;
            return;
        }
        var p = GetCellRealPos(i);
        x = p.X;
        y = p.Y;
    }

    /// <summary>How far the view is along the list: 0 at its start, 1 at its end.</summary>
    protected float Progress()
    {
        if (m_ScrollRect is null)
        {
            return 0;
        }
        if (Vertical)
        {
            float n = m_ScrollRect.VerticalNormalizedPosition;
            // A top-to-bottom list runs against the scroll view's vertical count, so 0.75 there is
            // 0.25 along the list. SetProgress has to flip in the same way, or reading and writing
            // would disagree.
            return m_IsBottom2Top ? n : 1 - n;
        }
        return m_ScrollRect.HorizontalNormalizedPosition;
    }

    /// <summary>Scrolls to a place along the list (0 start, 1 end).</summary>
    protected void SetProgress(float p)
    {
        if (m_ScrollRect is null)
        {
            return;
        }
        if (Vertical)
        {
            m_ScrollRect.VerticalNormalizedPosition = m_IsBottom2Top ? p : 1 - p;
        }
        else
        {
            m_ScrollRect.HorizontalNormalizedPosition = p;
        }
    }

    private void OnDragListener(Vector2 value)
    {
        // Shows an arrow only when the content is at least 10 units longer than the view and more
        // than a tenth of the way remains on that side. The argument is ignored, which is why
        // callers can pass zero.
        bool longer = Vertical ? m_ContentHeight - m_PlaneHeight >= 10 : m_ContentWidth - m_PlaneWidth >= 10;
        float p = Progress();
        UIUtils.SetActive(m_PointingFirstArrow, longer && p > 0.1f);
        UIUtils.SetActive(m_PointingEndArrow, longer && p < 0.9f);
    }

    /// <summary>
    /// Drops the script callbacks but keeps cells and listeners: scrolling still hands out cells,
    /// only unfilled, until Init supplies callbacks again.
    /// </summary>
    public virtual void DisposeAll()
    {
        m_FuncCallBackFunc = null;
        m_FuncCacheCallBack = null;
        m_FuncOnClickCallBack = null;
    }

    protected override void OnDestroy()
    {
        // The glide moves the content, which may outlive the view; it ends with the view.
        StopGlide();
        // Virtual, so a derived list lets go of its own callbacks here as well.
        DisposeAll();
    }
}
