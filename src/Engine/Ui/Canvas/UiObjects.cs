using System.Numerics;

namespace Kerbside.Engine.Ui;

/// <summary>Shortcuts for building UI from code.</summary>
public static class UiObjects
{
    /// <summary>A new object with a UI rectangle under a parent (local pose kept, not world pose).</summary>
    public static RectTransform Create(string name, Transform? parent = null)
    {
        var o = new SceneObject(name);
        if (parent is not null) o.Transform.SetParent(parent, keepWorldPose: false);
        var rt = o.AddComponent<RectTransform>();
        if (parent is not null)
        {
            var p = parent.SceneObject;
            if (p.Layer != 0) o.Layer = p.Layer;
        }
        return rt;
    }

    /// <summary>A new object with a rectangle and a component.</summary>
    public static T Create<T>(string name, Transform? parent = null) where T : Component, new() =>
        Create(name, parent).SceneObject.AddComponent<T>();

    /// <summary>A screen-overlay canvas that scales with the screen against a reference resolution, with a raycaster.</summary>
    public static Canvas CreateCanvas(string name, Vector2? referenceResolution = null, int sortingOrder = 0)
    {
        var o = new SceneObject(name);
        o.AddComponent<RectTransform>();
        var canvas = o.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        var scaler = o.AddComponent<CanvasScaler>();
        if (referenceResolution is { } r)
        {
            scaler.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
            scaler.ReferenceResolution = r;
            scaler.MatchWidthOrHeight = 0.5f;
        }
        o.AddComponent<GraphicRaycaster>();
        return canvas;
    }

    /// <summary>An event system with the standard mouse and keyboard module.</summary>
    public static EventSystem CreateEventSystem(string name = "EventSystem")
    {
        var o = new SceneObject(name);
        var es = o.AddComponent<EventSystem>();
        o.AddComponent<StandardInputModule>();
        return es;
    }

    /// <summary>Sets anchors, pivot, position and size in one go.</summary>
    public static RectTransform Place(this RectTransform rt, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = pivot;
        rt.SizeDelta = sizeDelta;
        rt.AnchoredPosition = anchoredPosition;
        return rt;
    }

    /// <summary>Hangs the rectangle at a named anchor, offset by the position, sized by the size (see <see cref="UiAnchor"/>).</summary>
    public static RectTransform Place(this RectTransform rt, UiAnchor anchor, Vector2 position, Vector2 size) =>
        rt.Place(anchor.AnchorMin, anchor.AnchorMax, anchor.Pivot, position, size);

    /// <summary>Stretches the rectangle over its parent's, inset by the offsets.</summary>
    public static RectTransform Stretch(this RectTransform rt, float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.OffsetMin = new Vector2(left, bottom);
        rt.OffsetMax = new Vector2(-right, -top);
        return rt;
    }
}
