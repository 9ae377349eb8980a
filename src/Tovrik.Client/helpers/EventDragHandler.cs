using System.Numerics;
using Tovrik.Engine;

namespace Dovanth5;

/// <summary>Directions of an <see cref="EventDragHandler"/> list.</summary>
public static class DragType
{
    public const string VERTICAL = "VERTICAL";
    public const string HORIZONTAL = "HORIZONTAL";
    public const string FREE = "FREE";
}

/// <summary>
/// A paged drag-scrolling list over its object's scroll view: a drag ends on the nearest content
/// step, a fast horizontal swipe turns a whole page, and previous and next buttons show where
/// there is somewhere to go. The position eases toward its target, a tenth of the way each frame.
/// </summary>
public class EventDragHandler : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public ScrollView? srWrapper;
    public string m_strDragType = DragType.HORIZONTAL;
    /// <summary>Normalised scroll distance of one content step.</summary>
    public float m_fInterval;
    public float m_fTarget;
    public bool m_bDragging;
    public bool m_bInitalized;
    public float m_fDraggingTime;
    public Vector2 m_vDraggingPosition;
    public int m_iDragContent;
    /// <summary>Swipe speed, in screen units a second, above which a horizontal drag turns a page.</summary>
    public int m_iSensitivity = 1200;
    public int m_iCurrentPage;
    public int m_iTotalPage;
    public SceneObject? m_btnPrev;
    public ButtonConstructor? m_bcPrev;
    public SceneObject? m_btnNext;
    public ButtonConstructor? m_bcNext;

    public int CurrentPage => m_iCurrentPage;

    public int TotalPages => m_iTotalPage;

    private bool IsHorizontal => m_strDragType == DragType.HORIZONTAL;

    private bool IsVertical => m_strDragType == DragType.VERTICAL;

    /// <summary>Once: the scroll view (added when missing) scrolls <paramref name="goContent"/> along the list's direction.</summary>
    public void Init(string strDragType, SceneObject goContent, int iContentsPerPage, int iContentsTotal)
    {
        if (m_bInitalized)
            return;
        m_strDragType = strDragType;
        srWrapper = GetComponent<ScrollView>() ?? SceneObject.AddComponent<ScrollView>();
        srWrapper.Content = goContent.Transform;
        srWrapper.Horizontal = strDragType is DragType.HORIZONTAL or DragType.FREE;
        srWrapper.Vertical = strDragType is DragType.VERTICAL or DragType.FREE;
        m_bInitalized = true;
        SetContent(iContentsPerPage, iContentsTotal);
    }

    public void SetContent(int iContentsPerPage, int iContentsTotal)
    {
        m_fInterval = iContentsTotal <= 0 || m_strDragType == DragType.FREE ? 0f : 1f / (iContentsTotal - iContentsPerPage);
        m_iDragContent = iContentsPerPage;
        m_iTotalPage = iContentsTotal <= 0 ? 0 : iContentsTotal - iContentsPerPage;
        Reset();
    }

    public void LinkButton(SceneObject? btnPrev, SceneObject? btnNext)
    {
        m_btnPrev = btnPrev;
        m_bcPrev = btnPrev?.GetComponent<ButtonConstructor>();
        m_btnNext = btnNext;
        m_bcNext = btnNext?.GetComponent<ButtonConstructor>();
        SetButton();
    }

    public void Reset()
    {
        m_fTarget = 0f;
        m_iCurrentPage = 0;
        if (IsHorizontal || IsVertical)
            Position = Position + (0f - Position) / 10f;
        SetButton();
    }

    public void ScrollLeft(int n)
    {
        if (IsHorizontal)
            Back(n);
    }

    public void ScrollUp(int n)
    {
        if (IsVertical)
            Back(n);
    }

    public void ScrollRight(int n)
    {
        if (IsHorizontal)
            Forward(n);
    }

    public void ScrollDown(int n)
    {
        if (IsVertical)
            Forward(n);
    }

    private void Back(int n)
    {
        m_fTarget = MathF.Max(m_fTarget - m_fInterval * n, 0f);
        m_iCurrentPage = Math.Max(m_iCurrentPage - n, 0);
        SetButton();
    }

    private void Forward(int n)
    {
        m_fTarget = MathF.Min(m_fTarget + m_fInterval * n, 1f);
        m_iCurrentPage = Math.Min(m_iCurrentPage + n, m_iTotalPage);
        SetButton();
    }

    protected override void Update()
    {
        if (!m_bInitalized || m_bDragging || !(m_fInterval > 0f))
            return;
        Position += (m_fTarget - Position) / 10f;
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        m_bDragging = true;
        m_fDraggingTime = EngineLoop.Current?.Time.Time ?? 0f;
        m_vDraggingPosition = eventData.Position;
    }

    public void OnDrag(PointerEventData eventData)
    {
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (m_fInterval > 0f)
        {
            float fElapsed = (EngineLoop.Current?.Time.Time ?? 0f) - m_fDraggingTime;
            var moved = eventData.Position - m_vDraggingPosition;
            float fSpeed = (IsVertical ? moved.Y : moved.X) / fElapsed;
            bool bFast = MathF.Abs(fSpeed) > m_iSensitivity;
            if (bFast && IsHorizontal)
            {
                if (fSpeed > 0)
                    ScrollLeft(m_iDragContent);
                else
                    ScrollRight(m_iDragContent);
            }
            else if (!bFast)
            {
                Snap();
            }
            SetButton();
        }
        // Off whatever the list's step, so a later step size finds it eased again.
        m_bDragging = false;
    }

    /// <summary>The nearest content step to where the drag left the list becomes the page and the target.</summary>
    private void Snap()
    {
        float fPosition = Position;
        int iBest = 0;
        float fBest = float.MaxValue;
        // The steps are whole: 1 / (1 / 7) comes out as 6.9999995 in floats, which would leave the last one out.
        int iSteps = (int)MathF.Round(1f / m_fInterval);
        for (int i = 0; i <= iSteps; i++)
        {
            float fDistance = MathF.Abs(fPosition - i * m_fInterval);
            if (fDistance < fBest)
            {
                fBest = fDistance;
                iBest = i;
            }
        }
        m_iCurrentPage = iBest;
        m_fTarget = iBest * m_fInterval;
    }

    private void SetButton()
    {
        SetOne(m_btnPrev, m_bcPrev, m_iCurrentPage != 0 && m_iTotalPage > 1);
        SetOne(m_btnNext, m_bcNext, m_iTotalPage > 1 && m_iCurrentPage != m_iTotalPage);
    }

    private static void SetOne(SceneObject? button, ButtonConstructor? constructor, bool bShow)
    {
        if (button is null)
            return;
        button.SetActive(bShow);
        constructor?.Reset();
    }

    // The normalised position along the list's axis.
    private float Position
    {
        get => srWrapper is null ? 0f : IsVertical ? srWrapper.VerticalNormalizedPosition : srWrapper.HorizontalNormalizedPosition;
        set
        {
            if (srWrapper is null)
                return;
            if (IsVertical)
                srWrapper.VerticalNormalizedPosition = value;
            else
                srWrapper.HorizontalNormalizedPosition = value;
        }
    }
}
