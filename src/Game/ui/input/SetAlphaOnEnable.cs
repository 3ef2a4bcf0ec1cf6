using Kerbside.Engine;
using Kerbside.Engine.Ui;

namespace KV;

/// <summary>Sets a canvas group's alpha (or else the graphic's renderer alpha) whenever it is enabled.</summary>
public class SetAlphaOnEnable : Component
{
    public float m_alpha;
    protected Graphic? m_renderer;
    protected CanvasGroup? m_canvasGroup;

    protected override void OnCreated()
    {
        m_renderer = GetComponent<Graphic>();
        m_canvasGroup = GetComponent<CanvasGroup>();
    }

    protected override void OnEnabled()
    {
        if (m_canvasGroup is not null) m_canvasGroup.Alpha = m_alpha;
        else if (m_renderer is not null) m_renderer.RendererAlpha = m_alpha;
        else KV.Assert.Test(false, "SetAlphaOnEnable: no renderer or canvas group found on " + Name, this);
    }
}
