using System.Numerics;
using Kerbside.Engine.Ui;

/// <summary>The rectangle's size: an offset plus a scale times its variable, per axis.</summary>
public class DD_SetAbsoluteRectSize : UIDataDictionaryListener
{
    public Vector2 m_offset;
    public Vector2 m_scale;

    public override void OnVariableUpdated(object? value)
    {
        if (GetComponent<RectTransform>() is not { } rect) return;
        Vector2 size = m_offset + m_scale * UIDataValue.ToSingle(value);
        rect.SetSizeWithCurrentAnchors(RectAxis.Horizontal, size.X);
        rect.SetSizeWithCurrentAnchors(RectAxis.Vertical, size.Y);
    }
}
