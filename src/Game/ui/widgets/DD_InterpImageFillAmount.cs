/*
 * Maps each non-null value to a fill, then either writes it straight to the image or starts a
 * routine that moves there frame by frame. The direct path serves the first value after an enable
 * and any that arrives while the widget is inactive.
 */
using System.Collections;
using Kerbside.Engine;
using Kerbside.Engine.Ui;

/// <summary>A filled image whose fill moves to each new value over a fixed time; the first value after being enabled is set at once.</summary>
public class DD_InterpImageFillAmount : UIDataDictionaryListener
{
    public float m_from;
    public float m_to = 1f;
    public float m_sourceFrom;
    public float m_sourceTo = 1f;
    public float m_increaseTime = 0.5f;
    public float m_decreaseTime = 0.5f;

    private RoutineHandle? m_routine;
    private bool m_hasStarted;

    protected override void OnEnabled() => m_hasStarted = false;

    public override void OnVariableUpdated(object? value)
    {
        if (value is null || GetComponent<Image>() is not { } image) return;
        if (image.Type != ImageType.Filled) Debug.LogError("TweenFill currently only supports Images set to type Filled", this);
        float fill = DD_SetImageFillAmount.Fill(UIDataValue.ToSingle(value), m_sourceFrom, m_sourceTo, m_from, m_to);
        if (!m_hasStarted || !IsActiveAndEnabled)
        {
            m_hasStarted = true;
            image.FillAmount = fill;
            return;
        }
        // The old movement ends first, otherwise two routines would pull the fill towards
        // different targets; the new one starts from the fill now shown.
        StopRoutine(m_routine);
        m_routine = StartRoutine(Move(image, fill));
    }

    private IEnumerator Move(Image image, float target)
    {
        float time = target > image.FillAmount ? m_increaseTime : m_decreaseTime;
        // A zero time would divide by zero below.
        if (time <= 0f)
        {
            image.FillAmount = target;
            yield break;
        }
        // The distance sets the speed, so any step takes the same time: 0.2 to 0.8 in 0.5 s runs
        // at 1.2 per second.
        float speed = Math.Abs(target - image.FillAmount) / time;
        while (image.IsAlive() && image.FillAmount != target)
        {
            image.FillAmount = DataWidgetUtils.MoveTowards(image.FillAmount, target, speed * Time.DeltaTime);
            yield return null;
        }
    }
}
