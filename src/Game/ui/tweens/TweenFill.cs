/*
 * Maps the tween factor to a fill amount between from and to and writes it to an Image through
 * value. The image is looked up and checked once, on the first read or write of value.
 */
using Kerbside.Engine;
using Kerbside.Engine.Ui;

namespace KV;

/// <summary>Tweens the fill amount of a filled image on the same object.</summary>
public class TweenFill : UITweener
{
    public float from = 1f;
    public float to = 1f;
    protected bool mCached;
    public Image? m_image;

    public float value
    {
        get
        {
            Cache();
            // A missing image reads 0, although from and to default to 1.
            return m_image.IsAlive() ? m_image.FillAmount : 0f;
        }
        set
        {
            Cache();
            if (m_image.IsAlive()) m_image.FillAmount = value;
        }
    }

    private void Cache()
    {
        if (mCached) return;
        // Set before the check, so a missing or wrongly typed image is logged once per component
        // and not on each update. An image of another type is still written to afterwards.
        mCached = true;
        m_image ??= GetComponent<Image>();
        if (!m_image.IsAlive() || m_image.Type != ImageType.Filled)
        {
            Debug.LogError("TweenFill currently supports Images set to type Filled", this);
        }
    }

    /// <summary>
    /// The factor is clamped, so the fill stays between the two ends: from 0.2 to 1, factor 0.5
    /// gives 0.6.
    /// </summary>
    protected override void OnUpdate(float factor, bool isFinished) => value = from + (to - from) * Math.Clamp(factor, 0f, 1f);

    public override void SetStartToCurrentValue() => from = value;

    public override void SetEndToCurrentValue() => to = value;

    public static TweenFill? Begin(SceneObject go, float duration, float fill)
    {
        TweenFill? comp = Begin<TweenFill>(go, duration);
        if (comp is null) return null;
        // This read triggers the image check if nothing has used value before.
        comp.from = comp.value;
        comp.to = fill;
        return FinishBegin(comp, duration);
    }
}
