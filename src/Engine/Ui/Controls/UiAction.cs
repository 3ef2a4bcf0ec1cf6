namespace Kerbside.Engine.Ui;

/// <summary>A list of listeners a control calls (on click, on value changed ...). A failing listener is logged and the others still run.</summary>
public sealed class UiAction
{
    readonly List<Action> m_listeners = [];

    public int ListenerCount => m_listeners.Count;
    public void AddListener(Action a) => m_listeners.Add(a ?? throw new ArgumentNullException(nameof(a)));
    public void RemoveListener(Action a) => m_listeners.Remove(a);
    public void RemoveAllListeners() => m_listeners.Clear();

    public void Invoke()
    {
        foreach (var l in m_listeners.ToArray())
        {
            try { l(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}
