using Kerbside.Engine;

namespace Kerbside.TestSupport;

/// <summary>
/// Records the engine log while alive, for tests that check what was logged. Recording declares nothing: errors
/// still fail the test under <see cref="StrictLogFramework"/> unless declared with <see cref="ExpectLog"/>.
/// </summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<LogEntry> m_entries = new();

    public LogCapture() => Log.MessageLogged += OnEntry;

    /// <summary>A snapshot of every entry so far.</summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (m_entries) return m_entries.ToArray(); }
    }

    /// <summary>Errors, assertions and exceptions so far.</summary>
    public IReadOnlyList<LogEntry> Failures => Entries.Where(static e => LogWatch.IsFailure(e.Kind)).ToArray();

    /// <summary>The messages of the errors so far.</summary>
    public IReadOnlyList<string> Errors => Entries.Where(static e => e.Kind == LogKind.Error).Select(static e => e.Message).ToArray();

    public IReadOnlyList<string> Warnings => Entries.Where(static e => e.Kind == LogKind.Warning).Select(static e => e.Message).ToArray();

    private void OnEntry(LogEntry e)
    {
        lock (m_entries) m_entries.Add(e);
    }

    public void Dispose() => Log.MessageLogged -= OnEntry;
}
