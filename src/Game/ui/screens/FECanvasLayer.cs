using Kerbside.Engine;
using Kerbside.Engine.Ui;

namespace KV;

/// <summary>
/// A layer drawn by the UI canvas on its object: the canvas is off until the layer starts coming in,
/// its depth is the canvas's sorting order, and focus switches the canvas's pointer raycaster.
/// </summary>
public class FECanvasLayer : FELayer
{
    public Canvas? m_canvas;
    public GraphicRaycaster? m_raycaster;

    protected override void OnCreated() => EnsureCanvas();

    private Canvas EnsureCanvas() => GetComponent<Canvas>() ?? SceneObject.AddComponent<Canvas>();

    public override void Init()
    {
        if (m_initialised) return;
        m_canvas = EnsureCanvas();
        m_raycaster = GetComponent<GraphicRaycaster>();
        m_canvas.Enabled = false;
        base.Init();
    }

    public override void SetDepth(int depth)
    {
        if (m_canvas.IsAlive()) m_canvas.SortingOrder = depth;
    }

    public Canvas? GetCanvas() => m_canvas;

    private void OnFocus()
    {
        if (m_raycaster.IsAlive()) m_raycaster.Enabled = true;
    }

    private void OnUnfocus()
    {
        if (m_raycaster.IsAlive()) m_raycaster.Enabled = false;
    }

    private void OnTransitionInStarted()
    {
        // A layer told to come in before it was initialised still shows its canvas.
        m_canvas ??= GetComponent<Canvas>();
        if (m_canvas.IsAlive()) m_canvas.Enabled = true;
        if (m_raycaster.IsAlive()) m_raycaster.Enabled = m_hasFocus;
    }

    private void OnTransitionOutFinished()
    {
        if (m_canvas.IsAlive()) m_canvas.Enabled = false;
        if (m_raycaster.IsAlive()) m_raycaster.Enabled = false;
    }
}
