using Kerbside.Engine;
using Kerbside.Engine.Ui;

namespace KV;

/// <summary>
/// Tweens a colour: the renderer tint of the object's graphic or the graphic's own colour; with
/// <see cref="eType.ColourOnly"/> the target keeps its alpha. A missing target reads white and ignores writes.
/// </summary>
public partial class TweenColour : UITweener
{
    public Colour m_from = Colour.White;
    public Colour m_to = Colour.White;
    protected bool mCached;

    /// <summary>The graphic whose renderer tint is tweened (the canvas renderer's colour).</summary>
    public Graphic? m_renderer;

    public Graphic? m_graphic;
    public eTarget m_target = eTarget.CanvasRenderer;
    public eType m_type = eType.ColourAndAlpha;

    public Colour value
    {
        get
        {
            Cache();
            return m_target switch
            {
                eTarget.CanvasRenderer => m_renderer.IsAlive() ? m_renderer.RendererColour : Colour.White,
                eTarget.Graphic => m_graphic.IsAlive() ? m_graphic.Colour : Colour.White,
                _ => Colour.White,
            };
        }
        set
        {
            Cache();
            switch (m_target)
            {
                case eTarget.CanvasRenderer:
                    if (m_renderer.IsAlive()) m_renderer.RendererColour = m_type == eType.ColourOnly ? value.WithAlpha(m_renderer.RendererColour.A) : value;
                    break;
                case eTarget.Graphic:
                    if (m_graphic.IsAlive()) m_graphic.Colour = m_type == eType.ColourOnly ? value.WithAlpha(m_graphic.Colour.A) : value;
                    break;
            }
        }
    }

    private void Cache()
    {
        if (mCached) return;
        mCached = true;
        m_renderer ??= GetComponent<Graphic>();
        m_graphic ??= GetComponent<Graphic>();
    }

    protected override void OnUpdate(float factor, bool isFinished) => value = Colour.Lerp(m_from, m_to, factor);

    public override void SetStartToCurrentValue() => m_from = value;

    public override void SetEndToCurrentValue() => m_to = value;

    public static TweenColour? Begin(SceneObject go, float duration, Colour colour)
    {
        TweenColour? comp = Begin<TweenColour>(go, duration);
        if (comp is null) return null;
        comp.m_from = comp.value;
        comp.m_to = colour;
        return FinishBegin(comp, duration);
    }
}
