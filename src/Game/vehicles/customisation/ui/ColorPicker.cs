using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.Ui;
using KV;

/// <summary>
/// A palette the player drags a finger over. A pick starts only with a press inside the palette; it
/// pauses while the pointer is outside and goes on when it comes back, until release.
/// </summary>
public class ColorPicker : Component
{
    public UiAction m_onColorChanged = new();
    public Texture2D? m_colorPicker;
    private UiRect m_colorPanelRect;
    private bool m_picking;

    public Colour Color { get; set; }

    protected override void OnStart() => RefreshRect();

    private void RefreshRect()
    {
        if (GetComponent<RectTransform>() is { } rect)
        {
            m_colorPanelRect = SceneObjectUtils.RectTransformToScreenSpace(rect);
        }
    }

    protected override void OnFrame()
    {
        IUiInputSource input = UiInput.Source;
        if (input.MouseButtonUp(0))
        {
            m_picking = false;
        }
        if (!input.MouseButtonHeld(0) && !input.MouseButtonDown(0))
        {
            return;
        }
        RefreshRect();
        Pick(input.MousePosition, input.MouseButtonDown(0));
    }

    /// <summary>One held-pointer frame at a screen position; returns whether the colour changed.</summary>
    public bool Pick(Vector2 pointer, bool wentDown)
    {
        if (m_colorPanelRect.Width <= 0f || m_colorPanelRect.Height <= 0f)
        {
            return false;
        }
        float u = (pointer.X - m_colorPanelRect.X) / m_colorPanelRect.Width;
        float v = (pointer.Y - m_colorPanelRect.Y) / m_colorPanelRect.Height;
        if (!(u >= 0f && u < 1f && v >= 0f && v < 1f))
        {
            return false;
        }
        if (!m_picking)
        {
            if (!wentDown)
            {
                return false;
            }
            m_picking = true;
        }
        if (m_colorPicker == null)
        {
            return false;
        }
        Colour pixel = m_colorPicker.GetPixel((int)(u * m_colorPicker.Width), (int)(v * m_colorPicker.Height));
        if (pixel == Color)
        {
            return false;
        }
        Color = pixel;
        m_onColorChanged.Invoke();
        return true;
    }

    /// <summary>The pointer was released.</summary>
    public void Release() => m_picking = false;

    /// <summary>Sets the palette's screen rectangle (it follows the component's own rectangle while picking).</summary>
    public void SetPanelRect(UiRect rect) => m_colorPanelRect = rect;
}
