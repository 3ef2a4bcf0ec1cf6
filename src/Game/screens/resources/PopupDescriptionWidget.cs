/*
 * Opens on OnShow, then compares the selection each frame and hides once it has moved somewhere
 * that IsAllowed refuses. The selection at opening is kept in m_selection as the point of
 * comparison. The screen's transition-in hides the pop-up, so it starts closed.
 */
using Kerbside.Engine;
using Kerbside.Engine.Ui;
using KV;

/// <summary>The small description pop-up of a reward row; it closes when the selection moves anywhere but to an allowed object or inside it.</summary>
public class PopupDescriptionWidget : Component
{
    public List<SceneObject> m_allowedObjects = new();
    public bool m_adjustCanvasSortOrder;
    public SceneObject? m_selection;

    private void OnTransitionInStarted() => SceneObject.SetActive(false);

    public void OnShow()
    {
        m_selection = FEScreenManager.Instance?.currentSelectedObject;
        SceneObject.SetActive(true);
        if (!m_adjustCanvasSortOrder) return;
        Canvas? own = GetComponentInChildren<Canvas>(true);
        // The search starts at the parent so that a canvas on this object is not taken for the
        // enclosing one.
        Canvas? above = Transform.Parent != null ? SceneObjectUtils.FindComponentInParents<Canvas>(Transform.Parent) : null;
        if (own != null && above != null) own.SortingOrder = above.SortingOrder + 1;
    }

    protected override void OnFrame()
    {
        SceneObject? current = FEScreenManager.Instance?.currentSelectedObject;
        // Whatever was selected at opening keeps the pop-up open, even if it is neither listed nor
        // inside.
        if (current == m_selection) return;
        if (current == null || !IsAllowed(current)) SceneObject.SetActive(false);
    }

    public bool IsAllowed(SceneObject selected)
    {
        if (m_allowedObjects.Contains(selected)) return true;
        for (Transform? t = selected.Transform; t != null; t = t.Parent)
        {
            if (t == Transform) return true;
        }
        return false;
    }
}
