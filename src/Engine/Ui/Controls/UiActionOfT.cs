namespace Kerbside.Engine.Ui;

/// <summary>A list of listeners taking the control's new value. A failing listener is logged and the others still run.</summary>
public sealed class UiAction<T>
{
    readonly List<Action<T>> m_listeners = [];

    public int ListenerCount => m_listeners.Count;
    public void AddListener(Action<T> a) => m_listeners.Add(a ?? throw new ArgumentNullException(nameof(a)));
    public void RemoveListener(Action<T> a) => m_listeners.Remove(a);
    public void RemoveAllListeners() => m_listeners.Clear();

    public void Invoke(T value)
    {
        foreach (var l in m_listeners.ToArray())
        {
            try { l(value); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}
