using Kerbside.Engine;

/// <summary>Meant to log store purchase attempts; its handlers are empty and it logs nothing. The fan-out sets its switch when it adds it.</summary>
public class LogStorePurchaseAttempt : Component
{
    public bool LogToAllAnalyticsProviders;

    protected override void OnEnabled()
    {
    }

    protected override void OnDisabled()
    {
    }
}
