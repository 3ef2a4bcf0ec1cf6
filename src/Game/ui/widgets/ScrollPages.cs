/*
 * Moves a horizontal scroll view's content so that a page comes to rest after a drag or a
 * ScrollToPage call. Both set a target, a speed and an easing distance and switch m_state to
 * Scrolling; OnFrame then moves the content until it arrives and returns to Idle. SetPage jumps at
 * once instead. Pages are looked up afresh from the content's active children on each call, so
 * nothing has to be rebuilt when children change.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Ui;

namespace KV;

/// <summary>
/// Pages laid out side by side in a horizontal scroll view's content (its active children): after a drag
/// the content glides to the page in the fling's direction, easing in over the last quarter page.
/// </summary>
public partial class ScrollPages : Component, IBeginDragHandler, IEndDragHandler
{
    public bool m_setToClosestOnEnable = true;
    protected ScrollView? m_scrollRect;
    protected eState m_state;
    protected float m_targetX;
    protected float m_speed;
    public float m_minSpeed;
    protected float m_easeDistance;

    public eState State => m_state;

    protected override void OnCreated() => m_scrollRect = GetComponent<ScrollView>();

    protected override void OnEnabled()
    {
        m_state = eState.Idle;
        if (m_setToClosestOnEnable) SetPage(GetClosestPage());
    }

    private RectTransform? Content => m_scrollRect?.Content;

    private IEnumerable<(int Index, RectTransform Rect)> ActivePages()
    {
        RectTransform? content = Content;
        if (content is null) yield break;
        int index = 0;
        foreach (Transform child in content.Transform.Children)
        {
            if (!child.SceneObject.ActiveSelf) continue;
            RectTransform? rect = child.SceneObject.GetComponent<RectTransform>();
            if (rect is not null) yield return (index, rect);
            // An active child without a rectangle still uses up an index, though it is not
            // returned, so Page finds nothing for that index.
            index++;
        }
    }

    private RectTransform? Page(int i) => ActivePages().Where(p => p.Index == i).Select(p => p.Rect).FirstOrDefault();

    public int GetClosestPage()
    {
        if (m_scrollRect is null) return 0;
        float x = m_scrollRect.Transform.Position.X;
        int closest = 0;
        float best = float.MaxValue;
        foreach ((int index, RectTransform rect) in ActivePages())
        {
            float d = MathF.Abs(rect.Transform.Position.X - x);
            // The strict comparison keeps the earlier page on a tie; with no pages the result is
            // 0.
            if (d < best)
            {
                best = d;
                closest = index;
            }
        }
        return closest;
    }

    private float TargetOf(RectTransform page)
    {
        float scale = Content!.Transform.LocalScale.X;
        // A scale of zero is treated as 1 to avoid dividing by zero.
        return -page.Transform.LocalPosition.X / (scale == 0 ? 1 : scale);
    }

    private void SetContentX(float x)
    {
        Vector3 p = Content!.Transform.LocalPosition;
        p.X = x;
        Content.Transform.LocalPosition = p;
    }

    public void SetPage(int index)
    {
        RectTransform? page = Page(index);
        if (page is null) return;
        SetContentX(TargetOf(page));
    }

    public void ScrollToPage(int index, float time)
    {
        RectTransform? page = Page(index);
        if (page is null) return;
        m_targetX = TargetOf(page);
        // Covering 600 units in 0.5 seconds gives a speed of 1200. The easing in OnFrame slows the
        // end, so the glide takes somewhat longer than the time asked for. The floor on time keeps
        // a zero from dividing.
        m_speed = MathF.Abs(m_targetX - Content!.Transform.LocalPosition.X) / MathF.Max(time, 0.001f);
        m_easeDistance = page.SizeDelta.X * 0.25f;
        m_state = eState.Scrolling;
    }

    public bool IsScrolling() => m_state == eState.Scrolling;

    public int GetNumPages() => ActivePages().Count();

    public float GetNormalisedPosition()
    {
        var pages = ActivePages().ToList();
        if (pages.Count == 0 || Content is null) return 0;
        float first = pages[0].Rect.Transform.LocalPosition.X, last = pages[^1].Rect.Transform.LocalPosition.X;
        if (first == last) return 0;
        return (Content.Transform.LocalPosition.X - last) / (first - last);
    }

    /// <summary>
    /// Leaving Scrolling stops OnFrame from moving the content against the pointer.
    /// </summary>
    public void OnBeginDrag(PointerData eventData) => m_state = eState.Dragging;

    public void OnEndDrag(PointerData eventData)
    {
        if (m_scrollRect is null || Content is null) return;
        var pages = ActivePages().ToList();
        if (pages.Count == 0) return;
        m_state = eState.Scrolling;
        float viewX = m_scrollRect.Transform.Position.X;
        // Finds the page just left of the view's position: the one before the first page at or
        // beyond it, or the last page when all lie to the left.
        int left = pages[^1].Index;
        foreach ((int index, RectTransform rect) in pages)
        {
            if (rect.Transform.Position.X >= viewX)
            {
                left = Math.Max(index - 1, 0);
                break;
            }
        }
        float velocity = m_scrollRect.Velocity.X;
        // Negative velocity means the content moves left, so the next page is chosen; zero or
        // positive settles on the left page. With pages at -300, 100 and 500 and the view at 0,
        // left is 0: a velocity of -50 goes to page 1, and 50 goes to page 0.
        int target = velocity < 0 ? Math.Min(left + 1, pages.Count - 1) : Math.Max(left, 0);
        RectTransform page = pages[target].Rect;
        m_targetX = TargetOf(page);
        // A slow release still travels at one page width per second or more.
        m_speed = MathF.Max(MathF.Abs(velocity), page.SizeDelta.X);
        m_easeDistance = page.SizeDelta.X * 0.25f;
    }

    protected override void OnFrame()
    {
        if (m_state != eState.Scrolling || m_scrollRect is null || Content is null) return;
        // Clears the scroll view's own velocity so that its inertia does not add to the glide.
        m_scrollRect.Velocity = Vector2.Zero;
        float x = Content.Transform.LocalPosition.X;
        float distance = MathF.Abs(x - m_targetX);
        if (distance < 0.0001f)
        {
            SetContentX(m_targetX);
            m_state = eState.Idle;
            return;
        }
        float dt = Time.DeltaTime;
        // A speed under the minimum climbs by 2 per second until it reaches it.
        if (m_speed < m_minSpeed) m_speed = MathF.Min(m_minSpeed, m_speed + 2 * dt);
        float e = m_easeDistance <= 0 ? 1 : Math.Clamp(distance / m_easeDistance, 0, 1);
        // Within the easing distance the speed falls with the distance left: halfway in, the
        // factor is 0.51. The 0.02 floor keeps the content moving, as a factor falling to zero
        // would only creep towards the target.
        float step = m_speed * (e * 0.98f + 0.02f) * dt;
        // A step that would overshoot lands exactly on the target, and the next frame switches to
        // Idle.
        SetContentX(distance <= step ? m_targetX : x + MathF.Sign(m_targetX - x) * step);
    }
}
