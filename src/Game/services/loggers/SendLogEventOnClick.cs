using Kerbside.Engine;
using Kerbside.Engine.Ui;

namespace KV;

/// <summary>A tap on its object logs a named event with fixed parameters to every sink; with the player's position when asked.</summary>
public class SendLogEventOnClick : Component, IPointerClickHandler
{
    public struct DictParam
    {
        public string key;
        public string value;
    }

    /// <summary>Every publisher back-end.</summary>
    private const int k_allProviders = 268435455;

    public string m_eventName = "";

    /// <summary>On: the event carries the local player's "x", "y" and "z" (so it needs the world); off: plain.</summary>
    public bool m_includePlayerPos = true;

    public List<DictParam> m_params = new();

    public void OnPointerClick(PointerData eventData) => Send();

    public void Send()
    {
        if (string.IsNullOrEmpty(m_eventName)) return;
        var parameters = new Dictionary<string, object?>();
        foreach (DictParam param in m_params) parameters[param.key] = param.value;
        if (m_includePlayerPos) GameplayTracker.LogWithPlayerPos(m_eventName, parameters);
        else Analytics.Log(m_eventName, parameters, k_allProviders, true);
    }
}
