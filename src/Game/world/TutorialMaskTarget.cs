using Kerbside.Engine;
using Kerbside.Engine.Ui;

/// <summary>Marks a UI element the tutorial lessons can highlight, under the name they look for.</summary>
public class TutorialMaskTarget : Component
{
    /// <summary>The name lessons look for; a data-bound widget can set it (a list item named after its task).</summary>
    public string m_name = string.Empty;

    /// <summary>The image to highlight in place of the one on this object.</summary>
    public Image? m_overrideImage;

    public Image? Image => m_overrideImage.IsAlive() ? m_overrideImage : GetComponent<Image>();
}
