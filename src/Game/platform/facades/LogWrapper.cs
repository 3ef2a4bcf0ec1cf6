/// <summary>The REST client's logging switch.</summary>
public class LogWrapper : TormelSingleton<LogWrapper>
{
    /// <summary>
    /// Read only through EnableDebugPrints; Log does nothing whichever value this holds.
    /// </summary>
    public bool m_enableDebugPrints;

    public bool EnableDebugPrints => m_enableDebugPrints;

    public void Log(string componentName, string message)
    {
    }
}
