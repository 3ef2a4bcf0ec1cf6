using System.Collections;
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Ui;

/// <summary>When its variable turns true, scrolls the nearest scroll view above it so that this element sits in the middle of the view.</summary>
public class DD_ScrollToElementIfTrue : UIDataDictionaryListener
{
    public override void OnVariableUpdated(object? value)
    {
        if (UIDataValue.ToBoolean(value))
        {
            if (IsActiveAndEnabled) StartRoutine(ScrollToThis());
            return;
        }
        StopAllRoutines();
    }

    private IEnumerator ScrollToThis()
    {
        yield return Wait.EndOfFrame;
        ScrollView? scroll = GetComponentInParent<ScrollView>();
        if (scroll is null || scroll.Content is not { } content || GetComponent<RectTransform>() is not { } element) yield break;
        scroll.StopMovement();
        content.AnchoredPosition = Target(scroll, content, element);
    }

    /// <summary>The content position that centres the element, kept within what the content can scroll on each axis.</summary>
    public static Vector2 Target(ScrollView scroll, RectTransform content, RectTransform element)
    {
        Vector2 s = scroll.GetComponent<RectTransform>()?.Rect.Size ?? Vector2.Zero;
        Vector2 p = content.Pivot;
        Vector3 l = element.Transform.LocalPosition;
        Vector2 c = element.Rect.Centre;
        Vector2 view = scroll.ViewRect.Rect.Size;
        Vector2 current = content.AnchoredPosition;
        float x = scroll.Horizontal ? Clamp(s.X * (0.5f - p.X) - (l.X + c.X), -((content.Width - view.X) * (1f - p.X)), (content.Width - view.X) * p.X) : current.X;
        float y = scroll.Vertical ? Clamp(s.Y * (0.5f - p.Y) - (l.Y + c.Y), -((content.Height - view.Y) * (1f - p.Y)), (content.Height - view.Y) * p.Y) : current.Y;
        return new Vector2(x, y);
    }

    // The lower bound is tested first, so a content smaller than its view sits at the lower bound.
    private static float Clamp(float value, float lower, float upper) => value < lower ? lower : value > upper ? upper : value;
}
