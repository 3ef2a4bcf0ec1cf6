using Kerbside.Engine;

namespace TormelPlatform.Testing.Analytics;

/// <summary>The crash-reporting test screen; crash reporting has no service here, so its handlers do nothing.</summary>
public class Crashlytics : Component
{
    public void OnThrowInvalidOperation() { }

    public void OnThrowOnThread() { }

    public void OnNonFatal() { }

    public void OnNullReference() { }

    public void OnAccessViolation() { }

    public void OnCustomLog() { }

    public void OnCustomKeyValue() { }

    public void OnSetUserId() { }
}
