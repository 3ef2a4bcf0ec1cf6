using Kerbside.Engine;

namespace Kerbside.Game.Tests.Foundation;

/// <summary>Collects engine log entries while alive, with console output off.</summary>
internal sealed class LogCapture : IDisposable
{
    public readonly List<LogEntry> Entries = new();
    private readonly bool m_console;

    /// <summary>
    /// Console output is a static setting, so the previous value is kept for Dispose to put back.
    /// </summary>
    public LogCapture()
    {
        m_console = Log.ConsoleOutput;
        Log.ConsoleOutput = false;
        Log.MessageLogged += OnMessage;
    }

    /// <summary>
    /// Evaluated anew on each enumeration, so it includes errors logged after the property was
    /// read.
    /// </summary>
    public IEnumerable<string> Errors => Entries.Where(e => e.Kind == LogKind.Error).Select(e => e.Message);

    private void OnMessage(LogEntry entry) => Entries.Add(entry);

    public void Dispose()
    {
        // The static event would otherwise keep this instance alive and collecting.
        Log.MessageLogged -= OnMessage;
        Log.ConsoleOutput = m_console;
    }
}
