using Engine;
using Engine.UI;
using LuaBinding;

namespace Shell.UI.CircularScrollView;

/// <summary>A recycling list that snaps to pages of <see cref="m_OnePageCount"/> entries when a drag ends.</summary>
/// <remarks>
/// Page i of P lies at i / (P - 1) along the list; the view glides there every frame while no drag runs. A drag moves
/// one page, or with <see cref="m_IsMaxRange"/> to the nearest page. The page-changed callback counts pages from 1,
/// the end-drag callback and <see cref="GetPageNow"/> from 0. A list without entries has no pages and ignores drags.
/// </remarks>
[LuaExport("CircularScrollView.FlipPageCircularScrollView")]
public class FlipPageCircularScrollView : UICircularScrollView, IBeginDragHandler, IEndDragHandler
{
    public int m_OnePageCount = 1;
    public float m_SlideSpeed = 5;
    public bool m_IsMaxRange;
    [NonCloned] private int m_AllPageCount;
    [NonCloned] private int m_NowIndex;
    [NonCloned] private int m_LastIndex = -1;
    [NonCloned] private bool m_IsDrag;
    [NonCloned] private float m_TargetPos;
    [NonCloned] private readonly List<float> m_ListPageValue = new();
    [NonCloned] public Action<int>? m_OnPageChanged;
    [NonCloned] public Action<int>? m_EndDragCallBack;

    public void Init(Action<GameObject, int>? callBack, Action<GameObject>? cacheCallBack, Action<int>? onPageChanged, Action<int>? endDragCallBack)
    {
        m_OnPageChanged = onPageChanged;
        m_EndDragCallBack = endDragCallBack;
        base.Init(callBack, cacheCallBack, null);
    }

    public override void ShowList(int num)
    {
        base.ShowList(num);
        m_ListPageValue.Clear();
        int per = Math.Max(1, m_OnePageCount);
        m_AllPageCount = (m_MaxCount + per - 1) / per;
        if (m_MaxCount > 0)
        {
            if (m_AllPageCount == 1)
            {
                m_ListPageValue.Add(0);
            }
            else
            {
                for (int i = 0; i < m_AllPageCount; i++)
                {
                    m_ListPageValue.Add((float)i / (m_AllPageCount - 1));
                }
            }
        }
        // A shorter list keeps the page only while it still exists.
        m_NowIndex = Math.Clamp(m_NowIndex, 0, Math.Max(0, m_AllPageCount - 1));
        m_OnPageChanged?.Invoke(m_NowIndex + 1);
    }

    /// <summary>Selects page <paramref name="index"/> (from 1; clamped to the pages there are).</summary>
    public void SetToPageIndex(int index)
    {
        if (m_ListPageValue.Count == 0)
        {
            return;
        }
        m_IsDrag = false;
        m_NowIndex = Math.Clamp(index - 1, 0, m_ListPageValue.Count - 1);
        m_TargetPos = m_ListPageValue[m_NowIndex];
        m_OnPageChanged?.Invoke(m_NowIndex + 1);
    }

    public void SetToPage(int index) => SetToPageIndex(index);

    public int GetPageCount() => m_AllPageCount;

    public int GetPageNow() => m_NowIndex;

    protected override void Update()
    {
        if (m_IsDrag || m_ScrollRect is null || m_ListPageValue.Count == 0)
        {
            return;
        }
        float p = Progress();
        SetProgress(p + (m_TargetPos - p) * MathUtil.Clamp01(Time.DeltaTime * m_SlideSpeed));
    }

    public void OnBeginDrag(PointerEventData eventData) => m_IsDrag = true;

    public void OnEndDrag(PointerEventData eventData)
    {
        m_IsDrag = false;
        if (m_ListPageValue.Count <= 1)
        {
            return;
        }
        float p = Progress();
        if (m_IsMaxRange)
        {
            int best = 0;
            for (int i = 1; i < m_ListPageValue.Count; i++)
            {
                if (MathF.Abs(m_ListPageValue[i] - p) < MathF.Abs(m_ListPageValue[best] - p))
                {
                    best = i;
                }
            }
            m_TargetPos = m_ListPageValue[best];
            m_NowIndex = best;
            if (best != m_LastIndex)
            {
                m_OnPageChanged?.Invoke(best + 1);
            }
            m_LastIndex = best;
            return;
        }
        float current = m_ListPageValue[m_NowIndex];
        if (p > current)
        {
            m_NowIndex++;
        }
        else if (p < current)
        {
            m_NowIndex--;
        }
        m_NowIndex = Math.Clamp(m_NowIndex, 0, m_ListPageValue.Count - 1);
        m_TargetPos = m_ListPageValue[m_NowIndex];
        if (m_NowIndex != m_LastIndex)
        {
            m_OnPageChanged?.Invoke(m_NowIndex + 1);
        }
        m_LastIndex = m_NowIndex;
        m_EndDragCallBack?.Invoke(m_NowIndex);
    }

    public override void DisposeAll()
    {
        base.DisposeAll();
        m_OnPageChanged = null;
        m_EndDragCallBack = null;
    }

    /// <summary>The page values, for tests and tools.</summary>
    [LuaHide]
    public IReadOnlyList<float> PageValues => m_ListPageValue;
}
