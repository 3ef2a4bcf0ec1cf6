using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Ui;
using KV;

namespace Kerbside.Game.Tests.Ui;

/// <summary>A list item that records every element it is given, through the interface.</summary>
public sealed class RecordingItem : Component, IGridPopulatorItem
{
    private List<object?> m_list = new();
    private RecordingItem? m_listOwner;

    // Clones copy fields shallowly: each copy keeps its own record.
    public List<object?> m_received
    {
        get
        {
            if (!ReferenceEquals(m_listOwner, this))
            {
                m_list = new List<object?>();
                m_listOwner = this;
            }
            return m_list;
        }
    }
    public Action<RecordingItem, object?>? m_onInit;

    public void OnInitItem(object? data)
    {
        m_received.Add(data);
        m_onInit?.Invoke(this, data);
    }
}

/// <summary>A receiver of the named message only (no interface).</summary>
public sealed class MessageItem : Component
{
    public int m_messages;
    public int m_populated;

    public void OnInitItem(object? data) => m_messages++;

    public void OnGridPopulated() => m_populated++;
}

/// <summary>Builds a canvas with a list populator: optionally inside a scroll view that recycles.</summary>
public static class PopulatorRig
{
    public static Canvas Canvas() => UiObjects.CreateCanvas("Canvas");

    /// <summary>A 400 x <paramref name="itemHeight"/> template with a child, so it counts as a real item.</summary>
    public static SceneObject Template(Transform parent, float itemHeight = 50)
    {
        RectTransform t = UiObjects.Create("Template", parent);
        t.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, itemHeight));
        UiObjects.Create<Image>("Back", t.Transform).RectTransform.Stretch();
        t.SceneObject.AddComponent<RecordingItem>();
        t.SceneObject.AddComponent<MessageItem>();
        return t.SceneObject;
    }

    /// <summary>A populator with a vertical layout on an inactive object; configure, then activate.</summary>
    public static UIGridPopulator List(Transform parent, out SceneObject template, ScrollView? scroll = null, bool fitter = true)
    {
        RectTransform content = UiObjects.Create("Content", parent);
        content.Place(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 0));
        content.SceneObject.SetActive(false);
        VerticalLayoutGroup layout = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        layout.ChildForceExpandHeight = false;
        layout.ChildControlHeight = false;
        layout.Spacing = 10;
        if (fitter) content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        template = Template(content.Transform);
        UIGridPopulator populator = content.SceneObject.AddComponent<UIGridPopulator>();
        populator.m_itemTemplate = template;
        populator.m_recycleScroll = scroll;
        content.SceneObject.AddComponent<MessageItem>();
        if (scroll is not null) scroll.Content = content;
        return populator;
    }

    /// <summary>A 400 x 300 vertical scroll view at the canvas centre, with a masked viewport.</summary>
    public static ScrollView Scroll(Transform parent)
    {
        RectTransform root = UiObjects.Create("Scroll", parent);
        root.Place(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(400, 300));
        ScrollView scroll = root.SceneObject.AddComponent<ScrollView>();
        scroll.Horizontal = false;
        scroll.Inertia = false;
        scroll.MovementType = ScrollMovementType.Clamped;
        RectTransform viewport = UiObjects.Create("Viewport", root.Transform).Stretch();
        viewport.SceneObject.AddComponent<RectMask>();
        scroll.Viewport = viewport;
        return scroll;
    }

    public static List<Dictionary<string, object?>> Rows(int n, string? type = null) =>
        Enumerable.Range(0, n).Select(i =>
        {
            var d = new Dictionary<string, object?> { ["title"] = "Row " + i, ["i"] = (long)i };
            if (type is not null) d["item_type"] = type;
            return d;
        }).ToList();
}
