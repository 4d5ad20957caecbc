/*
 * Checks scroll lists that keep cell objects only for the entries near the view and reuse them as
 * the list moves, including a variant that snaps to pages. Each test builds a view with the List
 * helper, sets further fields, calls Init with its callbacks and then ShowList with an entry
 * count. The Fill and Pool callbacks record what the list does in shared lists, which tests clear
 * when only the next step matters. The expected numbers follow from the helper's sizes: cells of
 * 100 x 50 with spacing 10 repeat every 110 units across and 60 down.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Shell.UI.CircularScrollView;

namespace Shell.Tests.UI;

public sealed class CircularScrollViewTests : IDisposable
{
    private readonly UiHost _ui = new();
    /// <summary>
    /// The index handed to the callback counts from 1, while the cell's name counts from 0, so
    /// entry "0" is recorded with index 1.
    /// </summary>
    private readonly List<(string Cell, int Index)> _filled = new();
    private readonly List<string> _pooled = new();
    /// <summary>
    /// Set by List and points at the content of the list built last.
    /// </summary>
    private RectTransform _content = null!;

    public void Dispose() => _ui.Dispose();

    /// <summary>A 200 x 300 scroll view at the screen's centre with a 100 x 50 cell template.</summary>
    private T List<T>(e_Direction direction, int perRow, float spacing = 10) where T : UICircularScrollView, new()
    {
        var view = _ui.Rect("List", size: new Vector2(200, 300));
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        _content = _ui.Rect("Content", view, size: new Vector2(0, 300));
        // A vertical list's content stretches across the view, so its width follows the view and
        // only its height is sized. A horizontal one is pinned to the left edge and can grow in
        // width.
        _content.AnchorMin = new Vector2(0, 1);
        _content.AnchorMax = direction == e_Direction.Vertical ? new Vector2(1, 1) : new Vector2(0, 1);
        var cell = _ui.Rect("Cell", _content, size: new Vector2(100, 50));
        cell.AnchorMin = cell.AnchorMax = new Vector2(0, 1);
        cell.GameObject.AddComponent<Image>();
        scroll.Content = _content;
        scroll.Vertical = direction == e_Direction.Vertical;
        scroll.Horizontal = !scroll.Vertical;
        // Without inertia the content moves only when a test or the list itself moves it, which
        // keeps positions exact.
        scroll.Inertia = false;
        var list = view.GameObject.AddComponent<T>();
        // These fields are set before the test calls Init; for a vertical list m_Row is the number
        // of cells side by side.
        list.m_Direction = direction;
        list.m_Row = perRow;
        list.m_Spacing = spacing;
        return list;
    }

    private void Fill(GameObject cell, int index) => _filled.Add((cell.Name, index));

    private void Pool(GameObject cell) => _pooled.Add(cell.Name);

    /// <summary>
    /// Looks up a cell by its entry number from 0. Inactive objects are skipped, so an entry whose
    /// cell is back in the pool gives null even if the old name is still on the object.
    /// </summary>
    private static GameObject? CellOf(RectTransform content, int entry) =>
        Enumerable.Range(0, content.ChildCount).Select(i => content.GetChild(i).GameObject)
            .FirstOrDefault(g => g.ActiveSelf && g.Name == entry.ToString());

    [Fact]
    public void GridPositionsContentSizeAndFirstCells()
    {
        var list = List<UICircularScrollView>(e_Direction.Vertical, 2);
        list.Init(Fill, Pool, null);
        list.ShowList(100);
        // Index 6 is entry 5 from 0: row 2, column 1, which gives x = 1 * 110 and y = -2 * 60.
        list.GetIndexPos(6, out float x, out float y);
        Assert.Equal((110f, -120f), (x, y));
        // 100 entries in pairs make 50 rows: 50 * 60 less the one spacing that does not follow the
        // last row.
        Assert.Equal(2990, _content.SizeDelta.Y, 2);
        // Rows whose top lies between one cell above the view and its bottom: rows 0 to 5.
        Assert.Equal(Enumerable.Range(1, 12), _filled.Select(f => f.Index));
        Assert.All(_filled, f => Assert.Equal((f.Index - 1).ToString(), f.Cell));
        Assert.Equal(new Vector2(110, -120), ((RectTransform)CellOf(_content, 5)!.Transform).AnchoredPosition);
    }

    [Fact]
    public void ScrolledOutCellsAreReusedLastPooledFirst()
    {
        var list = List<UICircularScrollView>(e_Direction.Vertical, 2);
        list.Init(Fill, Pool, null);
        list.ShowList(100);
        var before = Enumerable.Range(0, 4).Select(e => CellOf(_content, e)!).ToList();
        _filled.Clear();
        // At 120 the rows with tops from 70 to 420 are kept, which are rows 2 to 7. Rows 0 and 1
        // give up entries 0 to 3, and rows 6 and 7 need entries 12 to 15.
        list.SetScrollValue(120, false);
        Assert.Equal(new[] { "0", "1", "2", "3" }, _pooled);
        Assert.Equal(new[] { 13, 14, 15, 16 }, _filled.Select(f => f.Index));
        // The pool works as a stack: entry 3 went in last and comes out first for entry 12, and
        // entry 0 comes out last for entry 15.
        Assert.Same(before[3], CellOf(_content, 12));
        Assert.Same(before[2], CellOf(_content, 13));
        Assert.Same(before[0], CellOf(_content, 15));
    }

    [Fact]
    public void ShorterListKeepsRemainingCellsAndReturnsToTheStart()
    {
        var list = List<UICircularScrollView>(e_Direction.Vertical, 2);
        list.Init(Fill, Pool, null);
        list.ShowList(100);
        var kept = CellOf(_content, 3);
        // Moving by 30 keeps rows 0 to 5 in range, so no cell changes hands and the reset to 0
        // below can only come from ShowList.
        list.SetScrollValue(30, false);
        _pooled.Clear();
        list.ShowList(5);
        Assert.Equal(0, _content.AnchoredPosition.Y);
        Assert.Same(kept, CellOf(_content, 3));
        Assert.Equal(7, _pooled.Count); // entries 5 to 11 had cells
        Assert.Equal(300, _content.SizeDelta.Y, 2); // 170 high, so the view's height
    }

    [Fact]
    public void BlockOpensAGapAfterItsRow()
    {
        var list = List<UICircularScrollView>(e_Direction.Vertical, 1);
        list.Init(Fill, Pool, null);
        list.ShowList(20);
        // The block opens 200 units after index 3, so index 3 stays at -2 * 60 and index 4 moves
        // from -180 to -380. The content grows by the same 200.
        list.InsertBlock(3, 200, false);
        list.GetIndexPos(3, out _, out float y3);
        list.GetIndexPos(4, out _, out float y4);
        Assert.Equal(-120, y3);
        Assert.Equal(-180 - 200, y4);
        Assert.Equal(200 + 60 * 20 - 10, _content.SizeDelta.Y, 2);
        // Entry 5 sat at -300, just within range, and now lies at -500, beyond the view's 300.
        Assert.Null(CellOf(_content, 5)); // pushed out of view
        list.RemoveBlock();
        list.GetIndexPos(4, out _, out y4);
        Assert.Equal(-180, y4);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AGlideEasesOutOverItsTimeAndEndsWithTheView(bool destroyView)
    {
        var list = List<UICircularScrollView>(e_Direction.Vertical, 2);
        list.Init(Fill, Pool, null);
        list.ShowList(100);
        _ui.Step();
        list.SetScrollValue(400, true);
        // Starting the glide moves nothing by itself; the content follows in later steps.
        Assert.Equal(0, _content.AnchoredPosition.Y);
        _ui.Step(4, 0.1);
        // 0.4 s is half of the glide's 0.8 s, and a quadratic ease-out has then covered 1 - 0.5 *
        // 0.5 = 0.75 of the 400 units.
        Assert.Equal(300, _content.AnchoredPosition.Y, 2);   // half the time, three quarters of the way
        if (destroyView)
        {
            // Only the list component is destroyed. The content stays, so its position shows
            // whether the tween still writes to it.
            Engine.EngineObject.DestroyImmediate(list);
        }
        // Another 0.6 s runs past the end of the glide, so no tween may remain in either case.
        _ui.Step(6, 0.1);
        Assert.Equal(destroyView ? 300 : 400, _content.AnchoredPosition.Y, 2);
        Assert.Equal(0, Engine.TweenSystem.Current.Count);
    }

    [Fact]
    public void ScrollToAnEntryOnlyWhenItIsOutOfRange()
    {
        var list = List<UICircularScrollView>(e_Direction.Vertical, 2);
        list.Init(Fill, Pool, null);
        list.ShowList(100);
        // Index 4 is in row 1 and already in view, so nothing moves. Index 20 is in row 9 and is
        // brought to the top of the view: 9 * 60 = 540.
        list.SetScrollValueTo(4, false);
        Assert.Equal(0, _content.AnchoredPosition.Y);
        list.SetScrollValueTo(20, false);
        Assert.Equal(540, _content.AnchoredPosition.Y);
        // A value beyond the end is limited to the content's height less the view's.
        list.SetScrollValue(99999, false);
        Assert.Equal(2990 - 300, _content.AnchoredPosition.Y);
    }

    [Theory]
    [InlineData(5, false, false)]  // 290 high: shorter than the view
    [InlineData(100, false, true)] // at the start: only the end arrow
    public void ArrowsShowWhatLiesBeyond(int entries, bool first, bool end)
    {
        var list = List<UICircularScrollView>(e_Direction.Vertical, 1);
        list.m_PointingFirstArrow = new GameObject("First");
        list.m_PointingEndArrow = new GameObject("End");
        list.Init(Fill, Pool, null);
        list.ShowList(entries);
        _ui.Step();
        Assert.Equal((first, end), (list.m_PointingFirstArrow.ActiveSelf, list.m_PointingEndArrow.ActiveSelf));
        // Only the long list can scroll, so only there do the arrows swap at the far end.
        if (entries == 100)
        {
            list.SetScrollValue(99999, false);
            _ui.Step();
            Assert.Equal((true, false), (list.m_PointingFirstArrow.ActiveSelf, list.m_PointingEndArrow.ActiveSelf));
        }
    }

    [Fact]
    public void HorizontalArrowsAreMeasuredFromTheListsStart()
    {
        // The horizontal position reads 0 at the list's start, where nothing lies before the view.
        var list = List<UICircularScrollView>(e_Direction.Horizontal, 1);
        list.m_PointingFirstArrow = new GameObject("First");
        list.m_PointingEndArrow = new GameObject("End");
        list.Init(Fill, Pool, null);
        list.ShowList(100);
        _ui.Step();
        Assert.Equal((false, true), (list.m_PointingFirstArrow.ActiveSelf, list.m_PointingEndArrow.ActiveSelf));

        // Horizontal content moves left as the list advances, so the far end is reached with a
        // negative value, limited like the vertical one.
        list.SetScrollValue(-99999, false);
        _ui.Step();
        Assert.Equal((true, false), (list.m_PointingFirstArrow.ActiveSelf, list.m_PointingEndArrow.ActiveSelf));
    }

    [Fact]
    public void ClickingACellReportsItsEntry()
    {
        var list = List<UICircularScrollView>(e_Direction.Vertical, 2);
        var clicks = new List<int>();
        list.Init(Fill, Pool, (_, i) => clicks.Add(i));
        list.ShowList(10);
        // The 200 x 300 view is centred with its top-left corner at (300, 450), and screen y grows
        // upwards. The cell covers 110 to 210 across and 60 to 110 down, so the point falls inside
        // it.
        _ui.Step();
        // Entry 3 (from 0) is the second cell of row 1: its centre is 150 right and 85 down from the view's top-left.
        _ui.Click(300 + 150, 450 - 85);
        // The click callback counts from 1 like Fill, so entry 3 reports 4.
        Assert.Equal(new[] { 4 }, clicks);
    }

    [Fact]
    public void PagesSnapOnePageAtATime()
    {
        var list = List<FlipPageCircularScrollView>(e_Direction.Horizontal, 1);
        list.m_OnePageCount = 3;
        var pages = new List<int>();
        var ends = new List<int>();
        list.Init(Fill, Pool, pages.Add, ends.Add);
        list.ShowList(10);
        // Ten entries at three to a page need four pages, the last one partly filled; their stops
        // divide the normalized range 0 to 1 into three equal parts.
        Assert.Equal(4, list.GetPageCount());
        Assert.Equal(new[] { 0f, 1f / 3, 2f / 3, 1f }, list.PageValues);
        // The page callback runs once already for the first page and counts from 1, whereas
        // GetPageNow counts from 0.
        Assert.Equal(new[] { 1 }, pages);
        var scroll = list.GetComponent<ScrollRect>()!;
        scroll.HorizontalNormalizedPosition = 0.9f; // a long drag still moves one page
        list.OnBeginDrag(_ui.Events.Pointer);
        list.OnEndDrag(_ui.Events.Pointer);
        Assert.Equal(1, list.GetPageNow());
        Assert.Equal(new[] { 1, 2 }, pages);
        Assert.Equal(new[] { 1 }, ends);
        // The drag's end only chooses the page; the content glides to its stop over the following
        // frames.
        _ui.Step(120);
        Assert.Equal(1f / 3, scroll.HorizontalNormalizedPosition, 2);
        list.SetToPageIndex(4);
        // Dragged past the end, the list stays on its last page, number 3 from 0.
        scroll.HorizontalNormalizedPosition = 1.2f;
        list.OnEndDrag(_ui.Events.Pointer);
        Assert.Equal(3, list.GetPageNow());
    }

    [Fact]
    public void NearestPageWithMaxRangeAndNoSnapForOnePage()
    {
        var list = List<FlipPageCircularScrollView>(e_Direction.Horizontal, 1);
        list.m_OnePageCount = 3;
        list.m_IsMaxRange = true;
        var pages = new List<int>();
        var ends = new List<int>();
        list.Init(Fill, Pool, pages.Add, ends.Add);
        list.ShowList(10);
        // With m_IsMaxRange the nearest stop wins: 0.6 is closest to 2/3, so page 1 is skipped,
        // and the last callback does not run.
        list.GetComponent<ScrollRect>()!.HorizontalNormalizedPosition = 0.6f;
        list.OnEndDrag(_ui.Events.Pointer);
        Assert.Equal(2, list.GetPageNow());
        Assert.Equal(new[] { 1, 3 }, pages);
        Assert.Empty(ends);
        list.ShowList(3);
        Assert.Equal(0, list.GetPageNow());
        // Cleared after ShowList so that only a report from the drag would show up; a single page
        // has nothing to snap to.
        pages.Clear();
        list.OnEndDrag(_ui.Events.Pointer);
        Assert.Empty(pages);
        // With no entries there are no pages, and neither ending a drag nor choosing a page may
        // throw.
        list.ShowList(0);
        list.OnEndDrag(_ui.Events.Pointer);
        list.SetToPageIndex(2);
        Assert.Equal(0, list.GetPageCount());
    }

    [Fact]
    public void ACopiedListUsesItsOwnTemplate()
    {
        var list = List<UICircularScrollView>(e_Direction.Vertical, 1);
        // The template is set explicitly so that the copy has a reference to carry over; it must
        // then point into the copy's own hierarchy, not back at the source's cell.
        list.m_CellGameObject = _content.GetChild(0).GameObject;
        var copy = EngineObject.Instantiate(list.GameObject, list.Transform.Parent).GetComponent<UICircularScrollView>()!;
        var copyContent = copy.GetComponent<ScrollRect>()!.Content!;
        Assert.Same(copyContent.GetChild(0).GameObject, copy.m_CellGameObject);
        copy.Init(Fill, Pool, null);
        copy.ShowList(3);
        // The template stays among the children beside the three cells. The source list's content
        // must gain none.
        Assert.Equal(4, copyContent.ChildCount);
        Assert.Equal(1, _content.ChildCount);
    }
}
