/*
 * Turns a vector or a single float into a point, caps it if asked, and pins the rectangle there;
 * any other value is logged and moves nothing.
 */
using System.Numerics;
using Kerbside.Engine.Ui;

/// <summary>Hangs the object at a fraction of its parent's rectangle: both anchors at the point, no offset.</summary>
public class DD_SetAnchoredPosition : UIDataDictionaryListener
{
    public bool m_capToBounds;
    public Vector2 m_capMin = Vector2.Zero;
    public Vector2 m_capMax = Vector2.One;

    public override void OnVariableUpdated(object? value)
    {
        Vector2 point;
        switch (value)
        {
            case Vector2 v2: point = v2; break;
            case Vector3 v3: point = new Vector2(v3.X, v3.Y); break;
            // The match is on the exact type, so a boxed int or double falls through to the error.
            case float f: point = new Vector2(f, f); break;
            default:
                Debug.LogError("Unknown type passed to DD_SetAnchoredPosition " + UIDataValue.ToText(value), this);
                return;
        }
        // The upper bound is raised to the lower if needed: 0.6 and 0.4 pin that axis to 0.6.
        if (m_capToBounds) point = Vector2.Clamp(point, m_capMin, Vector2.Max(m_capMin, m_capMax));
        if (GetComponent<RectTransform>() is not { } rect) return;
        rect.AnchorMin = point;
        rect.AnchorMax = point;
        rect.AnchoredPosition = Vector2.Zero;
    }
}
