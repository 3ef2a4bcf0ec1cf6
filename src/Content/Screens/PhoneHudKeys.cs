using Kerbside.Engine;
using KV;

namespace Kerbside.Content.Screens;

/// <summary>The keyboard way to the phone (P), and a steady look at the badge so read mail clears it without waiting for a balance change.</summary>
public sealed class PhoneHudKeys : Component
{
    private const float k_refreshSeconds = 0.5f;
    private float m_nextRefresh;

    public PhoneWidget? Phone { get; set; }

    protected override void OnFrame()
    {
        if (!Phone.IsAlive()) return;
        if (Input.KeyDown(Key.P) && !Vehicles.KeyboardCarButtons.IsTyping && FEScreenManager.Instance?.GetCurrentScreen()?.Name is PhoneScreens.PhoneHud) Phone.Open();
        if (Time.RealTimeSinceStartup >= m_nextRefresh && PlayerData.Instance != null)
        {
            m_nextRefresh = Time.RealTimeSinceStartup + k_refreshSeconds;
            Phone.Refresh();
        }
    }
}
