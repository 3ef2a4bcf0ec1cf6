using Kerbside.Engine;

/// <summary>A point activity such as a speed trap, with its speed threshold in miles per hour.</summary>
public class PointActivityMarkup : Component
{
    public float m_speed = 90f;
}
