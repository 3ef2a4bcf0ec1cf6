using Kerbside.Engine;

/// <summary>
/// What a desktop SDK stand-in keeps of the calls made to it, in order: the desktop has no analytics,
/// attribution or social SDK to hand them to, and a developer or a test reads them here instead. Only
/// the newest <see cref="k_maxCalls"/> are kept, so a long run does not grow without end.
/// </summary>
public sealed class SdkRecorder
{
    public const int k_maxCalls = 5000;

    private readonly Queue<SdkCall> m_calls = new();

    public SdkRecorder(string sdkName) => SdkName = sdkName;

    public string SdkName { get; }

    /// <summary>Heard for every call as it is recorded.</summary>
    public event Action<SdkCall>? Called;

    public IReadOnlyList<SdkCall> Calls => m_calls.ToArray();

    /// <summary>The recorded calls of one method, oldest first.</summary>
    public List<SdkCall> CallsOf(string method) => m_calls.Where(c => c.Method == method).ToList();

    public void Record(string method, params object?[] arguments)
    {
        var call = new SdkCall(method, arguments, Time.FrameCount);
        if (m_calls.Count == k_maxCalls) m_calls.Dequeue();
        m_calls.Enqueue(call);
        Called?.Invoke(call);
    }

    public void Clear() => m_calls.Clear();
}
