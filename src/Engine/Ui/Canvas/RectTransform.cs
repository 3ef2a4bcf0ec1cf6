using System.Numerics;

namespace Kerbside.Engine.Ui;

/// <summary>
/// The UI rectangle of a scene object, placed relative to the rectangle of its parent by anchors,
/// a pivot, an anchored position and a size delta. It drives the object's transform: the local
/// position is the anchor reference point plus the anchored position, so moving the transform
/// moves the rectangle and the other way round. Rotation and scale stay the transform's own.
/// </summary>
public sealed class RectTransform : Component
{
    Vector2 m_anchorMin = new(0.5f, 0.5f);
    Vector2 m_anchorMax = new(0.5f, 0.5f);
    Vector2 m_pivot = new(0.5f, 0.5f);
    Vector2 m_sizeDelta = new(100, 100);
    Vector2 m_anchorRef;
    UiRect m_rect;
    Transform? m_parentSeen;
    Transform? m_listeningTo;
    bool m_initialised;

    /// <summary>Bumped on every change of the rectangle (size, pivot, anchors, parent).</summary>
    public int Version { get; private set; }

    protected override void OnCreated()
    {
        EnsureInitialised();
        // Moving to another parent is noticed at once, so layouts on both sides are redone.
        if (m_listeningTo != Transform)
        {
            m_listeningTo = Transform;
            Transform.Changed += OnTransformChanged;
        }
        // Children made before this rectangle measured themselves against nothing.
        PropagateToChildren();
    }

    protected override void OnDestroyed()
    {
        if (m_listeningTo is not null) m_listeningTo.Changed -= OnTransformChanged;
        m_listeningTo = null;
    }

    protected override void OnEnabled() => MarkParentLayout(Transform.Parent);

    protected override void OnDisabled() => MarkParentLayout(Transform.Parent);

    void OnTransformChanged()
    {
        var old = m_parentSeen;
        if (old == Transform.Parent) return;
        Current();
        MarkParentLayout(old);
        MarkParentLayout(Transform.Parent);
    }

    static void MarkParentLayout(Transform? parent)
    {
        if (parent?.SceneObject.GetComponent<RectTransform>() is { } p && p.IsAlive()) LayoutRebuilder.MarkLayoutForRebuild(p);
    }

    void EnsureInitialised()
    {
        if (m_initialised) return;
        m_initialised = true;
        m_parentSeen = Transform.Parent;
        m_rect = ComputeRect(out m_anchorRef);
    }

    /// <summary>The rectangle of the parent object, when it has one.</summary>
    public RectTransform? ParentRect => Transform.Parent?.SceneObject.GetComponent<RectTransform>();

    public Vector2 AnchorMin
    {
        get => m_anchorMin;
        set { if (m_anchorMin != value) { Current(); m_anchorMin = value; Changed(); } }
    }

    public Vector2 AnchorMax
    {
        get => m_anchorMax;
        set { if (m_anchorMax != value) { Current(); m_anchorMax = value; Changed(); } }
    }

    public Vector2 Pivot
    {
        get => m_pivot;
        set { if (m_pivot != value) { Current(); m_pivot = value; Changed(); } }
    }

    public Vector2 SizeDelta
    {
        get => m_sizeDelta;
        set { if (m_sizeDelta != value) { Current(); m_sizeDelta = value; Changed(); } }
    }

    /// <summary>Position of the pivot relative to the anchor reference point.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            Current();
            var p = Transform.LocalPosition;
            return new Vector2(p.X, p.Y) - m_anchorRef;
        }
        set
        {
            Current();
            var p = Transform.LocalPosition;
            var target = new Vector3(m_anchorRef + value, p.Z);
            if (target != p) Transform.LocalPosition = target;
        }
    }

    public Vector3 AnchoredPosition3D
    {
        get => new(AnchoredPosition, Transform.LocalPosition.Z);
        set
        {
            Current();
            Transform.LocalPosition = new Vector3(m_anchorRef + new Vector2(value.X, value.Y), value.Z);
        }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - m_sizeDelta * m_pivot;
        set
        {
            var delta = value - OffsetMin;
            SizeDelta -= delta;
            AnchoredPosition += delta * (Vector2.One - m_pivot);
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + m_sizeDelta * (Vector2.One - m_pivot);
        set
        {
            var delta = value - OffsetMax;
            SizeDelta += delta;
            AnchoredPosition += delta * m_pivot;
        }
    }

    /// <summary>The rectangle in the object's own space (the pivot at the origin).</summary>
    public UiRect Rect
    {
        get
        {
            Current();
            return m_rect;
        }
    }

    public float Width => Rect.Width;
    public float Height => Rect.Height;

    /// <summary>Sets the size along an axis keeping the anchors (the size delta absorbs the difference).</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        var parentSize = ParentSize();
        int i = (int)axis;
        var d = m_sizeDelta;
        float anchorSpan = (i == 0 ? m_anchorMax.X - m_anchorMin.X : m_anchorMax.Y - m_anchorMin.Y) * (i == 0 ? parentSize.X : parentSize.Y);
        if (i == 0) d.X = size - anchorSpan;
        else d.Y = size - anchorSpan;
        SizeDelta = d;
    }

    /// <summary>Anchors the rectangle to one parent edge, at an inset from it, with a size along that axis.</summary>
    public void SetInsetAndSizeFromParentEdge(RectEdge edge, float inset, float size)
    {
        bool horizontal = edge is RectEdge.Left or RectEdge.Right;
        bool end = edge is RectEdge.Right or RectEdge.Top;
        float anchor = end ? 1 : 0;
        var aMin = m_anchorMin;
        var aMax = m_anchorMax;
        var ap = AnchoredPosition;
        var sd = m_sizeDelta;
        if (horizontal)
        {
            aMin.X = aMax.X = anchor;
            sd.X = size;
            ap.X = end ? -inset - size * (1 - m_pivot.X) : inset + size * m_pivot.X;
        }
        else
        {
            aMin.Y = aMax.Y = anchor;
            sd.Y = size;
            ap.Y = end ? -inset - size * (1 - m_pivot.Y) : inset + size * m_pivot.Y;
        }
        Current();
        m_anchorMin = aMin;
        m_anchorMax = aMax;
        m_sizeDelta = sd;
        Changed();
        AnchoredPosition = ap;
    }

    /// <summary>Corners in the object's own space: lower-left, upper-left, upper-right, lower-right.</summary>
    public Vector3[] GetLocalCorners()
    {
        var corners = new Vector3[4];
        GetLocalCorners(corners);
        return corners;
    }

    /// <summary>As <see cref="GetLocalCorners()"/>, into four places the caller has (per-frame code: no array).</summary>
    public void GetLocalCorners(Span<Vector3> corners)
    {
        var r = Rect;
        corners[0] = new(r.XMin, r.YMin, 0);
        corners[1] = new(r.XMin, r.YMax, 0);
        corners[2] = new(r.XMax, r.YMax, 0);
        corners[3] = new(r.XMax, r.YMin, 0);
    }

    /// <summary>Corners in world space, same order as <see cref="GetLocalCorners"/>.</summary>
    public Vector3[] GetWorldCorners()
    {
        var c = GetLocalCorners();
        var m = Transform.LocalToWorld;
        for (int i = 0; i < 4; i++) c[i] = Vector3.Transform(c[i], m);
        return c;
    }

    /// <summary>Recomputes the rectangle now (after a parent changed in a way this object could not see).</summary>
    public void ForceUpdate()
    {
        m_parentSeen = null;
        Current();
        Changed();
    }

    Vector2 ParentSize() => ParentRect?.Rect.Size ?? Vector2.Zero;

    UiRect ComputeRect(out Vector2 anchorRef)
    {
        var parent = ParentRect;
        var pr = parent?.Rect ?? default;
        var size = (m_anchorMax - m_anchorMin) * pr.Size + m_sizeDelta;
        var aMin = pr.Min + m_anchorMin * pr.Size;
        var aMax = pr.Min + m_anchorMax * pr.Size;
        anchorRef = Vector2.Lerp(aMin, aMax, m_pivot);
        return new UiRect(-m_pivot.X * size.X, -m_pivot.Y * size.Y, size.X, size.Y);
    }

    /// <summary>Picks up a parent change: the anchored position is kept, the transform follows.</summary>
    void Current()
    {
        EnsureInitialised();
        if (m_parentSeen == Transform.Parent) return;
        m_parentSeen = Transform.Parent;
        Recompute(keepAnchored: true);
        Version++;
    }

    void Recompute(bool keepAnchored)
    {
        var lp = Transform.LocalPosition;
        var anchored = new Vector2(lp.X, lp.Y) - m_anchorRef;
        m_rect = ComputeRect(out m_anchorRef);
        if (keepAnchored)
        {
            var target = new Vector3(m_anchorRef + anchored, lp.Z);
            if (target != lp) Transform.LocalPosition = target;
        }
    }

    void Changed()
    {
        Recompute(keepAnchored: true);
        Version++;
        NotifyChanged();
    }

    /// <summary>Called by the parent when its rectangle changed.</summary>
    void ParentChanged()
    {
        EnsureInitialised();
        m_parentSeen = Transform.Parent;
        var before = m_rect;
        Recompute(keepAnchored: true);
        Version++;
        if (before != m_rect) NotifyChanged();
        else PropagateToChildren();
    }

    // Lists for the handlers of a change, kept for the next; a handler may change another rectangle in turn.
    [ThreadStatic] private static Stack<List<IRectChangedHandler>>? s_handlerLists;

    void NotifyChanged()
    {
        var lists = s_handlerLists ??= new();
        var handlers = lists.Count > 0 ? lists.Pop() : new List<IRectChangedHandler>();
        SceneObject.GetComponents(handlers);
        try
        {
            foreach (var h in handlers)
                if (h is Component c && c.IsActiveAndEnabled) h.OnRectChanged();
        }
        finally
        {
            handlers.Clear();
            lists.Push(handlers);
        }
        PropagateToChildren();
    }

    void PropagateToChildren()
    {
        foreach (var child in Transform.Children)
            child.SceneObject.GetComponent<RectTransform>()?.ParentChanged();
    }

    public override string ToString() => $"RectTransform of '{Name}' {Rect}";
}
