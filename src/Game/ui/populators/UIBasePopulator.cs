using System.Collections;
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Ui;
using KV;

/// <summary>
/// Fills a list or grid from a collection: one item per element, handed out by the subclass from its pool,
/// placed at the element's sibling index and given its element. With a scroll view and a layout group it
/// recycles: only elements whose places overlap the viewport hold real items; "Dummy" placeholders keep the
/// others' places at the sizes the items measured there. The layout group and fitter stay switched off
/// between builds, so positions only change when a build or a scroll asks.
/// </summary>
public abstract partial class UIBasePopulator : Component
{
    public ScrollView? m_recycleScroll;
    protected ContentSizeFitter? m_sizeFitter;
    protected LayoutGroup? m_layout;
    protected bool m_isGridLayout;
    public int m_siblingIndexOffset;
    protected bool m_populateOnEnable;
    protected IEnumerable? m_data;
    protected int m_dataCount;
    protected GetTemplateIdDelegate? m_getTemplateIdOnEnable;
    private List<Element> m_childrenList = new(32);
    private UIBasePopulator? m_childrenOwner;
    protected readonly List<RectTransform> m_dummyItems = new();

    private sealed class Scratch
    {
        public readonly List<IGridPopulatorItem>[] m_populatorItems =
            [new(), new(), new(), new(), new()];
        public int m_stackDepth;
        public readonly List<int> m_dirtyIndices = new();
        public readonly Vector3[] m_worldCorners = new Vector3[4];
    }

    // Shared by every populator: item initialisation nests (an item may fill a populator of its own), so
    // each depth takes its own list.
    private static readonly RunLocal<Scratch> g_scratch = new(() => new Scratch());

    private bool m_subscribed;

    /// <summary>
    /// One per element position ever used. Cloning copies fields shallowly, so a populator inside an item
    /// template would share its elements with every copy: a copy makes its own list on first use.
    /// </summary>
    protected List<Element> m_children
    {
        get
        {
            if (!ReferenceEquals(m_childrenOwner, this))
            {
                m_childrenList = new List<Element>(32);
                m_childrenOwner = this;
            }
            return m_childrenList;
        }
    }

    /// <summary>The elements of the current data (the first <see cref="m_dataCount"/> of every position used).</summary>
    public int DataCount => m_dataCount;

    public RectTransform RectTransform => SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    protected override void OnCreated()
    {
        m_sizeFitter = GetComponent<ContentSizeFitter>();
        m_layout = GetComponent<LayoutGroup>();
        m_isGridLayout = m_layout is GridLayoutGroup;
        if (m_recycleScroll.IsAlive())
        {
            if (m_layout is null)
            {
                Debug.LogError("Populator " + Name + " can only use recycleable scroll behaviour if a layout is provided");
                m_recycleScroll = null;
            }
            else
            {
                m_recycleScroll!.OnValueChanged.AddListener(OnScrollChanged);
                m_subscribed = true;
            }
        }
    }

    protected override void OnEnabled()
    {
        if (!m_populateOnEnable) return;
        m_populateOnEnable = false;
        Populate(m_data ?? Array.Empty<object>(), m_getTemplateIdOnEnable);
    }

    protected override void OnDestroyed()
    {
        if (m_subscribed && m_recycleScroll.IsAlive()) m_recycleScroll!.OnValueChanged.RemoveListener(OnScrollChanged);
    }

    // ---- the subclass's pool ----

    protected virtual GetTemplateIdDelegate? DefaultDelegate() => null;

    protected abstract void PrePopulate();

    /// <summary>The item is free again.</summary>
    protected abstract void DepopulateItem(SceneObject item);

    /// <summary>An item for the element, or null when there is none to give.</summary>
    protected abstract SceneObject? PopulateItem(int index, object? data);

    // ---- building ----

    public void Populate(IEnumerable collection) => Populate(collection, DefaultDelegate());

    public void Populate(IEnumerable collection, GetTemplateIdDelegate? getTemplateId)
    {
        ArgumentNullException.ThrowIfNull(collection);
        m_data = collection;
        m_dataCount = collection is ICollection c ? c.Count : CountOf(collection);
        m_getTemplateIdOnEnable = getTemplateId;
        if (!SceneObject.ActiveInHierarchy)
        {
            m_populateOnEnable = true;
            return;
        }
        while (m_children.Count < m_dataCount) m_children.Add(new Element { m_index = m_children.Count });
        int i = 0;
        foreach (object? element in collection)
        {
            if (i >= m_dataCount) break;
            m_children[i++].m_data = element;
        }
        Populate();
    }

    private static int CountOf(IEnumerable collection)
    {
        int n = 0;
        foreach (object? _ in collection) n++;
        return n;
    }

    /// <summary>Rebuilds with the data already held.</summary>
    public void Populate()
    {
        foreach (Element e in m_children)
        {
            if (!e.m_showing) continue;
            e.m_showing = false;
            if (e.m_rect.IsAlive()) DepopulateItem(e.m_rect!.SceneObject);
        }
        PrePopulate();
        if (m_recycleScroll.IsAlive() && m_layout is not null) RecyclingBuild();
        else FullList();
        SendMessage("OnGridPopulated");
    }

    /// <summary>The scene object in element <paramref name="index"/>'s place (an item or a placeholder).</summary>
    public SceneObject? GetItem(int index) =>
        index >= 0 && index < m_children.Count && m_children[index].m_rect.IsAlive() ? m_children[index].m_rect!.SceneObject : null;

    /// <summary>Calls back with each showing element among the current data, with its index and item.</summary>
    public void IterateActiveItems(Action<int, RectTransform> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        int n = Math.Min(m_dataCount, m_children.Count);
        for (int i = 0; i < n; i++)
        {
            Element e = m_children[i];
            if (e.m_showing && e.m_rect.IsAlive()) callback(i, e.m_rect!);
        }
    }

    private static RectTransform RectOf(SceneObject o) => o.GetComponent<RectTransform>() ?? o.AddComponent<RectTransform>();

    private void FullList()
    {
        for (int index = 0; index < m_dataCount; index++)
        {
            Element e = m_children[index];
            SceneObject? item = PopulateItem(index, e.m_data);
            if (item is null) continue;
            e.m_showing = true;
            e.m_rect = RectOf(item);
            item.Transform.SiblingIndex = index + m_siblingIndexOffset;
            item.SetActive(true);
            PopulateData(item, e.m_data);
            FitItem(item);
        }
        ManualLayoutRebuild();
    }

    private void RecyclingBuild()
    {
        Scratch s = g_scratch.Value;
        foreach (Element e in m_children)
        {
            if (e.m_rect.IsAlive()) continue;
            var dummy = new SceneObject("Dummy");
            dummy.Transform.SetParent(Transform, keepWorldPose: false);
            RectTransform rect = dummy.AddComponent<RectTransform>();
            dummy.Transform.SiblingIndex = m_siblingIndexOffset + e.m_index;
            dummy.Transform.LocalScale = Vector3.One;
            m_dummyItems.Add(rect);
            e.m_rect = rect;
        }

        if (m_isGridLayout)
        {
            for (int i = 0; i < m_dataCount; i++) m_children[i].m_rect!.SceneObject.SetActive(true);
        }
        else
        {
            // Measuring pass: each element's item visits its place once, so the placeholder left there
            // takes the size the item has with that element.
            for (int index = 0; index < m_dataCount; index++)
            {
                Element e = m_children[index];
                SceneObject? item = PopulateItem(index, e.m_data);
                if (item is null) continue;
                RectTransform current = e.m_rect!;
                RectTransform itemRect = RectOf(item);
                if (item.Transform.SiblingIndex < current.Transform.SiblingIndex)
                {
                    if (current.Transform.ChildCount > 0)
                    {
                        RectTransform? free = FirstInactiveDummy();
                        if (free is not null)
                        {
                            Switch(current, free);
                            current = free;
                        }
                    }
                    current.SceneObject.SetActive(true);
                }
                Switch(current, itemRect);
                item.SetActive(true);
                if (item.GetComponent<ContentSizeFitter>() is not null)
                {
                    PopulateData(item, e.m_data);
                    FitItem(item);
                }
                DepopulateItem(item);
            }
        }

        ManualLayoutRebuild();

        Vector3[] view = s.m_worldCorners;
        ReadWorldCorners(m_recycleScroll!.ViewRect, view);
        Vector2 viewMin = Min(view), viewMax = Max(view);
        Span<Vector3> corners = stackalloc Vector3[4];
        for (int index = 0; index < m_dataCount; index++)
        {
            Element e = m_children[index];
            RectTransform place = e.m_rect!;
            place.GetLocalCorners(corners);
            Matrix4x4 toWorld = place.Transform.LocalToWorld;
            Vector3 worldMin = Vector3.Transform(corners[0], toWorld), worldMax = Vector3.Transform(corners[2], toWorld);
            e.m_localMin = Transform.InverseTransformPoint(worldMin);
            e.m_localMax = Transform.InverseTransformPoint(worldMax);
            if (worldMax.X >= viewMin.X && worldMin.X <= viewMax.X && worldMin.Y <= viewMax.Y && worldMax.Y >= viewMin.Y)
            {
                SceneObject? item = PopulateItem(index, e.m_data);
                if (item is null) continue;
                e.m_showing = true;
                RectTransform old = place;
                Switch(old, RectOf(item));
                item.SetActive(true);
                if (old.Transform.SiblingIndex >= m_siblingIndexOffset + m_dataCount && old.Transform.ChildCount == 0) old.SceneObject.SetActive(false);
                PopulateData(item, e.m_data);
                FitItem(item);
            }
        }
        DeactivateLateChildren();
    }

    private void OnScrollChanged(Vector2 _)
    {
        if (!m_recycleScroll.IsAlive() || m_layout is null || !SceneObject.ActiveInHierarchy) return;
        Scratch s = g_scratch.Value;
        Vector3[] view = s.m_worldCorners;
        ReadWorldCorners(m_recycleScroll!.ViewRect, view);
        Vector2 viewMin = Min(view), viewMax = Max(view);
        List<int> dirty = s.m_dirtyIndices;
        dirty.Clear();
        Matrix4x4 toWorld = Transform.LocalToWorld;
        int n = Math.Min(m_dataCount, m_children.Count);
        for (int index = 0; index < n; index++)
        {
            Element e = m_children[index];
            Vector3 min = Vector3.Transform(e.m_localMin, toWorld), max = Vector3.Transform(e.m_localMax, toWorld);
            bool outside = max.Y < viewMin.Y || viewMax.Y < min.Y || viewMax.X < min.X || max.X < viewMin.X;
            if (outside)
            {
                if (!e.m_showing) continue;
                e.m_showing = false;
                if (e.m_rect.IsAlive()) DepopulateItem(e.m_rect!.SceneObject);
            }
            else if (!e.m_showing)
            {
                dirty.Add(index);
            }
        }
        // Copy out: initialising an item may fill a nested populator, which uses the same scratch.
        int[] indices = dirty.ToArray();
        foreach (int index in indices)
        {
            Element e = m_children[index];
            SceneObject? item = PopulateItem(index, e.m_data);
            if (item is null) continue;
            e.m_showing = true;
            bool wasActive = item.ActiveSelf;
            RectTransform old = e.m_rect!;
            Switch(old, RectOf(item));
            item.SetActive(true);
            if (!wasActive && old.Transform.ChildCount == 0) old.SceneObject.SetActive(false);
            PopulateData(item, e.m_data);
            FitItem(item);
        }
        DeactivateLateChildren();
    }

    private RectTransform? FirstInactiveDummy()
    {
        foreach (RectTransform d in m_dummyItems)
            if (d.IsAlive() && !d.SceneObject.ActiveSelf) return d;
        return null;
    }

    /// <summary>
    /// Swaps a place object with another: sibling indices, every element's reference, anchors and positions.
    /// A placeholder (no children) or any grid cell also takes the other's size.
    /// </summary>
    private void Switch(RectTransform current, RectTransform other)
    {
        if (current == other) return;
        int a = current.Transform.SiblingIndex, b = other.Transform.SiblingIndex;
        if (a < b)
        {
            other.Transform.SiblingIndex = a;
            current.Transform.SiblingIndex = b;
        }
        else
        {
            current.Transform.SiblingIndex = b;
            other.Transform.SiblingIndex = a;
        }
        foreach (Element e in m_children)
        {
            if (e.m_rect == current) e.m_rect = other;
            else if (e.m_rect == other) e.m_rect = current;
        }
        Vector2 otherMin = other.AnchorMin, otherMax = other.AnchorMax, otherPos = other.AnchoredPosition, otherSize = other.SizeDelta;
        if (other.Transform.ChildCount == 0 || m_isGridLayout) other.SizeDelta = current.SizeDelta;
        other.AnchorMin = current.AnchorMin;
        other.AnchorMax = current.AnchorMax;
        other.Pivot = new Vector2(0.5f, 0.5f);
        other.AnchoredPosition = current.AnchoredPosition;
        if (current.Transform.ChildCount == 0 || m_isGridLayout) current.SizeDelta = otherSize;
        current.AnchorMin = otherMin;
        current.AnchorMax = otherMax;
        current.AnchoredPosition = otherPos;
    }

    private static void FitItem(SceneObject item)
    {
        ContentSizeFitter? fitter = item.GetComponent<ContentSizeFitter>();
        if (fitter is null) return;
        fitter.Enabled = true;
        UiUtils.ForceRebuildLayoutImmediate(RectOf(item));
        fitter.Enabled = false;
    }

    /// <summary>
    /// Gives the item its element: <see cref="IGridPopulatorItem.OnInitItem"/> on the item's own components
    /// that implement it, in component order, and the message "OnInitItem" for any other receiver.
    /// </summary>
    protected static void PopulateData(SceneObject item, object? data)
    {
        Scratch s = g_scratch.Value;
        List<IGridPopulatorItem> list = s.m_populatorItems[s.m_stackDepth % s.m_populatorItems.Length];
        s.m_stackDepth++;
        try
        {
            list.Clear();
            list.AddRange(item.GetComponents<IGridPopulatorItem>());
            for (int i = 0; i < list.Count; i++)
            {
                try
                {
                    list[i].OnInitItem(data);
                }
                catch (Exception e)
                {
                    // One faulty item must not leave the rest of the list half-built.
                    Debug.LogException(e);
                }
            }
            list.Clear();
            item.SendMessageSkipping("OnInitItem", data, typeof(IGridPopulatorItem));
        }
        finally
        {
            s.m_stackDepth--;
        }
    }

    private void ManualLayoutRebuild()
    {
        DeactivateLateChildren();
        if (m_layout is null) return;
        m_layout.Enabled = true;
        if (m_sizeFitter is not null) m_sizeFitter.Enabled = true;
        UiUtils.ForceRebuildLayoutImmediate(RectTransform);
        if (m_sizeFitter is not null) UiUtils.ManualProcessContentSizeFitter(m_sizeFitter);
        m_layout.Enabled = false;
        if (m_sizeFitter is not null) m_sizeFitter.Enabled = false;
    }

    private void DeactivateLateChildren()
    {
        int first = m_siblingIndexOffset + m_dataCount;
        for (int i = Transform.ChildCount - 1; i >= first; i--) Transform.GetChild(i).SceneObject.SetActive(false);
    }

    private static void ReadWorldCorners(RectTransform rect, Vector3[] into)
    {
        Span<Vector3> local = stackalloc Vector3[4];
        rect.GetLocalCorners(local);
        Matrix4x4 m = rect.Transform.LocalToWorld;
        for (int i = 0; i < 4; i++) into[i] = Vector3.Transform(local[i], m);
    }

    private static Vector2 Min(Vector3[] c) =>
        new(MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X)), MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y)));

    private static Vector2 Max(Vector3[] c) =>
        new(MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X)), MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y)));
}
