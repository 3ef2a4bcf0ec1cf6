using Kerbside.Engine;

/// <summary>Names a UI element that tutorial masks can highlight; the tutorial overlay that looks targets up comes with the world's lessons.</summary>
[StandIn("world")]
public class TutorialMaskTarget : Component
{
    public string m_name = string.Empty;
}
