/*
 * Maps the tween factor to an alpha between from and to and writes it through the value property,
 * which picks the target by m_target. Both accessors of value call Cache first, so the target
 * references are looked up on first use instead of at creation. Begin starts a fade from whatever
 * alpha the object shows at that moment.
 */
using Kerbside.Engine;
using Kerbside.Engine.Ui;

namespace KV;

/// <summary>
/// Tweens an alpha: the renderer tint of the object's graphic, its canvas group, or its graphic's
/// own colour. A missing target reads 1 and ignores writes.
/// </summary>
public partial class TweenAlpha : UITweener
{
    public float from = 1f;
    public float to = 1f;
    /// <summary>
    /// Set by the first lookup, even when it found nothing, so a graphic or canvas group added
    /// later is not picked up unless its field is assigned directly.
    /// </summary>
    protected bool mCached;

    /// <summary>The graphic whose renderer tint is faded (the canvas renderer's alpha).</summary>
    public Graphic? m_renderer;

    public CanvasGroup? m_canvasGroup;
    public Graphic? m_graphic;
    public eTarget m_target = eTarget.CanvasRenderer;

    public float value
    {
        get
        {
            Cache();
            return m_target switch
            {
                eTarget.CanvasRenderer => m_renderer.IsAlive() ? m_renderer.RendererAlpha : 1f,
                eTarget.CanvasGroup => m_canvasGroup.IsAlive() ? m_canvasGroup.Alpha : 1f,
                eTarget.Graphic => m_graphic.IsAlive() ? m_graphic.Colour.A : 1f,
                _ => 1f,
            };
        }
        set
        {
            Cache();
            switch (m_target)
            {
                case eTarget.CanvasRenderer:
                    if (m_renderer.IsAlive()) m_renderer.RendererAlpha = value;
                    break;
                case eTarget.CanvasGroup:
                    if (m_canvasGroup.IsAlive()) m_canvasGroup.Alpha = value;
                    break;
                case eTarget.Graphic:
                    // Only the alpha is replaced; red, green and blue stay as the graphic has them
                    // now.
                    if (m_graphic.IsAlive()) m_graphic.Colour = m_graphic.Colour.WithAlpha(value);
                    break;
            }
        }
    }

    private void Cache()
    {
        if (mCached) return;
        mCached = true;
        // References assigned beforehand win over the lookup. m_renderer and m_graphic usually end
        // up as the same Graphic; they differ in which of its properties is faded.
        m_renderer ??= GetComponent<Graphic>();
        m_canvasGroup ??= GetComponent<CanvasGroup>();
        m_graphic ??= GetComponent<Graphic>();
    }

    /// <summary>
    /// The clamp keeps an overshooting factor from passing either end: from 1 to 0.25, factor 0.5
    /// gives 0.625 and factor 1.2 still gives 0.25.
    /// </summary>
    protected override void OnUpdate(float factor, bool isFinished) => value = from + (to - from) * Math.Clamp(factor, 0f, 1f);

    public override void SetStartToCurrentValue() => from = value;

    public override void SetEndToCurrentValue() => to = value;

    public static TweenAlpha? Begin(SceneObject go, float duration, float alpha)
    {
        TweenAlpha? comp = Begin<TweenAlpha>(go, duration);
        if (comp is null) return null;
        // Reads through m_target as the component has it, so fading a canvas group or the
        // graphic's own colour needs m_target set to that before from is taken.
        comp.from = comp.value;
        comp.to = alpha;
        return FinishBegin(comp, duration);
    }
}
