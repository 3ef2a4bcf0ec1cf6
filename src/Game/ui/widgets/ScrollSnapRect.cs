/*
 * Lays out a scroll view's active children as pages one viewport apart and brings the content to
 * rest on one of them. Refresh computes a content position per page in m_pagePositions, and every
 * jump, glide and nearest-page search works on that list. Drags and buttons end in LerpToPage,
 * which only sets the goal; OnFrame does the moving and updates the dots. OnFrame also calls
 * Refresh when the number of children changes, which covers the first build too, since
 * m_oldChildCount starts at 0.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Ui;

namespace KV;

/// <summary>
/// Snaps a scroll view to whole pages (the active children of its content, one viewport each): a quick
/// swipe turns one page, any other drag settles on the nearest; optional buttons and page dots.
/// </summary>
public class ScrollSnapRect : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public int m_startingPage;
    public float m_fastSwipeThresholdTime = 0.3f;
    public int m_fastSwipeThresholdDistance = 100;
    public float m_decelerationRate = 10f;
    public SceneObject? m_prevButton;
    public SceneObject? m_nextButton;
    public Sprite? m_unselectedPage;
    public Sprite? m_selectedPage;
    public Transform? m_pageSelectionIcons;
    /// <summary>
    /// The length of one page along the paging axis, set by SetPagePositions; a swipe must be
    /// shorter than this.
    /// </summary>
    protected int m_fastSwipeThresholdMaxLimit;
    protected ScrollView? m_scrollRectComponent;
    protected RectTransform? m_scrollRectRect;
    protected RectTransform? m_container;
    protected bool m_horizontal;
    protected int m_pageCount;
    /// <summary>
    /// The page last jumped to or aimed at, so during a glide it is already the destination.
    /// </summary>
    protected int m_currentPage;
    protected bool m_lerp;
    protected Vector2 m_lerpTo;
    /// <summary>
    /// The content's anchored position that centres each page, in page order.
    /// </summary>
    protected List<Vector2> m_pagePositions = new();
    protected bool m_dragging;
    protected float m_timeStamp;
    protected Vector2 m_startPosition;
    protected bool m_showPageSelection;
    protected int m_previousPageSelectionIndex;
    protected List<Image> m_pageSelectionImages = new();
    protected int m_oldChildCount;

    public int PageCount => m_pageCount;

    public bool IsSettling => m_lerp;

    protected override void OnStart()
    {
        // Copies made by cloning would share these with the original.
        m_pagePositions = new List<Vector2>();
        m_pageSelectionImages = new List<Image>();
        m_scrollRectComponent = GetComponent<ScrollView>();
        m_scrollRectRect = SceneObject.GetComponent<RectTransform>();
        m_container = m_scrollRectComponent?.Content;
        // Paging is vertical only if the scroll view scrolls vertically and not horizontally; with
        // both, or without a scroll view, it is horizontal.
        m_horizontal = m_scrollRectComponent is null || !(m_scrollRectComponent.Vertical && !m_scrollRectComponent.Horizontal);
        m_nextButton?.GetComponent<Button>()?.OnClick.AddListener(NextScreen);
        m_prevButton?.GetComponent<Button>()?.OnClick.AddListener(PreviousScreen);
    }

    protected override void OnFrame()
    {
        if (m_container is null) return;
        // Only the child count is watched. Switching a child on or off without changing that count
        // needs a direct call to Refresh.
        if (m_container.Transform.ChildCount != m_oldChildCount) Refresh();
        if (!m_lerp) return;
        // Keeps the scroll view's inertia from pulling against the glide.
        if (m_scrollRectComponent is not null) m_scrollRectComponent.Velocity = Vector2.Zero;
        // Each frame covers a fraction of the remaining distance: a rate of 10 at 0.02 seconds
        // gives 20%. The cap at 1 keeps a long frame from overshooting.
        float t = MathF.Min(m_decelerationRate * Time.DeltaTime, 1);
        Vector2 position = Vector2.Lerp(m_container.AnchoredPosition, m_lerpTo, t);
        // Covering a fraction each time never quite arrives, so the glide ends once the squared
        // distance is under 0.1, about 0.32 units.
        if (Vector2.DistanceSquared(position, m_lerpTo) < 0.1f)
        {
            position = m_lerpTo;
            m_lerp = false;
        }
        m_container.AnchoredPosition = position;
        if (m_showPageSelection) SetPageSelection(GetNearestPage());
    }

    /// <summary>Rebuilds the pages from the content's active children and goes to the starting page.</summary>
    public void Refresh()
    {
        if (m_container is null) return;
        m_oldChildCount = m_container.Transform.ChildCount;
        m_pageCount = 0;
        foreach (Transform child in m_container.Transform.Children)
            if (child.SceneObject.ActiveSelf) m_pageCount++;
        // The goal of a running glide belongs to the old positions, so it is dropped. The order
        // below matters too: SetPage clamps to the new positions, and the dots then show the page
        // it chose.
        m_lerp = false;
        SetPagePositions();
        SetPage(m_startingPage);
        InitPageSelection();
        SetPageSelection(m_currentPage);
    }

    private void SetPagePositions()
    {
        RectTransform view = m_scrollRectRect!;
        int size = (int)(m_horizontal ? view.Rect.Width : view.Rect.Height);
        int half = size / 2;
        m_fastSwipeThresholdMaxLimit = size;
        Vector2 contentSize = m_container!.SizeDelta;
        float containerSize = size * m_pageCount;
        if (m_horizontal) contentSize.X = containerSize;
        else contentSize.Y = containerSize;
        m_container.SizeDelta = contentSize;
        m_container.AnchoredPosition = contentSize / 2;
        m_pagePositions.Clear();
        int k = 0;
        foreach (Transform child in m_container.Transform.Children)
        {
            if (!child.SceneObject.ActiveSelf) continue;
            RectTransform? page = child.SceneObject.GetComponent<RectTransform>();
            if (page is null) continue;
            page.AnchorMin = new Vector2(0.5f, 0.5f);
            page.AnchorMax = new Vector2(0.5f, 0.5f);
            // Pages are spread evenly around the content's centre. With a size of 300 and three
            // pages, the container is 900 and half is 150, which gives -300, 0 and 300.
            float along = k * size - containerSize / 2 + half;
            // Vertical pages have the sign turned so that the first one is at the top.
            page.AnchoredPosition = m_horizontal ? new Vector2(along, 0) : new Vector2(0, -along);
            // Moving the content by the opposite of a page's offset centres that page: the first
            // of three 300-wide pages needs the content at 300.
            m_pagePositions.Add(-page.AnchoredPosition);
            k++;
        }
    }

    public int GetCurrentPage() => m_currentPage;

    public void SetPage(int page)
    {
        if (m_pagePositions.Count == 0 || m_container is null) return;
        page = Math.Clamp(page, 0, m_pagePositions.Count - 1);
        m_container.AnchoredPosition = m_pagePositions[page];
        m_currentPage = page;
    }

    public void LerpToPage(int page)
    {
        if (m_pagePositions.Count == 0) return;
        // Out-of-range pages are clamped, so NextScreen on the last page and PreviousScreen on the
        // first settle where they are.
        page = Math.Clamp(page, 0, m_pagePositions.Count - 1);
        m_lerpTo = m_pagePositions[page];
        m_lerp = true;
        // Set at once rather than on arrival, so pressing a button twice during a glide moves two
        // pages on.
        m_currentPage = page;
    }

    public void NextScreen() => LerpToPage(m_currentPage + 1);

    public void PreviousScreen() => LerpToPage(m_currentPage - 1);

    private int GetNearestPage()
    {
        if (m_pagePositions.Count == 0 || m_container is null) return m_currentPage;
        Vector2 position = m_container.AnchoredPosition;
        int nearest = 0;
        float best = float.MaxValue;
        for (int i = 0; i < m_pagePositions.Count; i++)
        {
            float d = Vector2.DistanceSquared(position, m_pagePositions[i]);
            if (d < best)
            {
                best = d;
                nearest = i;
            }
        }
        return nearest;
    }

    private void InitPageSelection()
    {
        // Dots are shown only with both sprites and exactly as many dot children as counted pages.
        m_showPageSelection = m_unselectedPage is not null && m_selectedPage is not null && m_pageSelectionIcons is not null
            && m_pageSelectionIcons.ChildCount == m_pageCount;
        if (!m_showPageSelection) return;
        // -1 means that no dot is selected yet, so the next SetPageSelection neither returns early
        // nor unselects one.
        m_previousPageSelectionIndex = -1;
        m_pageSelectionImages.Clear();
        foreach (Transform dot in m_pageSelectionIcons!.Children)
        {
            if (!dot.SceneObject.ActiveSelf) continue;
            Image? image = dot.SceneObject.GetComponent<Image>();
            // A dot without an image cannot show the selection: leave the dots off rather than fail later.
            if (image is null)
            {
                Debug.LogWarning("ScrollSnapRect: page dot " + dot.SceneObject.Name + " has no image; page dots are off");
                m_showPageSelection = false;
                return;
            }
            m_pageSelectionImages.Add(image);
        }
    }

    private void SetPageSelection(int page)
    {
        // Called on every frame of a glide, so sprites are changed only when the page differs.
        if (!m_showPageSelection || page == m_previousPageSelectionIndex) return;
        if (m_previousPageSelectionIndex >= 0 && m_previousPageSelectionIndex < m_pageSelectionImages.Count)
        {
            Image previous = m_pageSelectionImages[m_previousPageSelectionIndex];
            previous.Sprite = m_unselectedPage;
            previous.SetNativeSize();
        }
        // The range checks matter because inactive dots are left out of the list, which can make
        // it shorter than the page list.
        if (page >= 0 && page < m_pageSelectionImages.Count)
        {
            Image current = m_pageSelectionImages[page];
            current.Sprite = m_selectedPage;
            current.SetNativeSize();
        }
        m_previousPageSelectionIndex = page;
    }

    public void OnBeginDrag(PointerData eventData)
    {
        m_lerp = false;
        m_dragging = false;
    }

    public void OnDrag(PointerData eventData)
    {
        // The swipe's time and start position are taken on the first movement, not in OnBeginDrag.
        // Unscaled time keeps the measure independent of the game's time scale.
        if (!m_dragging)
        {
            m_dragging = true;
            m_timeStamp = Time.UnscaledTime;
            m_startPosition = m_container?.AnchoredPosition ?? Vector2.Zero;
        }
        else if (m_showPageSelection)
        {
            SetPageSelection(GetNearestPage());
        }
    }

    public void OnEndDrag(PointerData eventData)
    {
        if (m_container is null) return;
        Vector2 position = m_container.AnchoredPosition;
        // Positive means towards the next page on either axis: content moving left when
        // horizontal, or up when vertical.
        float difference = m_horizontal ? m_startPosition.X - position.X : -(m_startPosition.Y - position.Y);
        float duration = Time.UnscaledTime - m_timeStamp;
        // With the default limits, moving the content from 0 to -150 in 0.2 seconds gives 150 and
        // turns to the next page. The same move in 0.5 seconds, or one of a full page or more,
        // settles on the nearest page.
        if (duration < m_fastSwipeThresholdTime && MathF.Abs(difference) > m_fastSwipeThresholdDistance && MathF.Abs(difference) < m_fastSwipeThresholdMaxLimit)
        {
            if (difference > 0) NextScreen();
            else PreviousScreen();
        }
        else
        {
            LerpToPage(GetNearestPage());
        }
        m_dragging = false;
    }
}
