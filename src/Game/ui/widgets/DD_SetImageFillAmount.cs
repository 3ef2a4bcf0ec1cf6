using Kerbside.Engine.Ui;

/// <summary>The filled image's fill from where its variable lies in a source range.</summary>
public class DD_SetImageFillAmount : UIDataDictionaryListener
{
    public float m_from;
    public float m_to = 1f;
    public float m_sourceFrom;
    public float m_sourceTo = 1f;

    public override void OnVariableUpdated(object? value)
    {
        if (value is null || GetComponent<Image>() is not { } image) return;
        if (image.Type != ImageType.Filled) Debug.LogError("TweenFill currently supports Images set to type Filled");
        image.FillAmount = Fill(UIDataValue.ToSingle(value), m_sourceFrom, m_sourceTo, m_from, m_to);
    }

    /// <summary>from + (to - from) x the value's place between the source ends, clamped to 0..1 (0 when the ends are equal).</summary>
    public static float Fill(float value, float sourceFrom, float sourceTo, float from, float to)
    {
        float k = sourceTo == sourceFrom ? 0f : Math.Clamp((value - sourceFrom) / (sourceTo - sourceFrom), 0f, 1f);
        return from + (to - from) * k;
    }
}
