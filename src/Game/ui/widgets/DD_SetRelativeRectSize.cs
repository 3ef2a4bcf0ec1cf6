using Kerbside.Engine;
using Kerbside.Engine.Ui;

/// <summary>A square sized as its variable's fraction of another rectangle's height, corrected for the two scales.</summary>
public class DD_SetRelativeRectSize : UIDataDictionaryListener
{
    public RectTransform? m_relativeTo;

    public override void OnVariableUpdated(object? value)
    {
        if (GetComponent<RectTransform>() is not { } rect || !m_relativeTo.IsAlive()) return;
        float scale = Transform.LossyScale.X / m_relativeTo.Transform.LossyScale.X;
        float side = UIDataValue.ToSingle(value) * m_relativeTo.Height / scale;
        rect.SetSizeWithCurrentAnchors(RectAxis.Horizontal, side);
        rect.SetSizeWithCurrentAnchors(RectAxis.Vertical, side);
    }
}
