using Kerbside.Engine;

namespace Kerbside.TestSupport;

/// <summary>
/// One declared log entry: entries of its kind whose message contains its text are expected while it is alive
/// (a scope from <see cref="ExpectLog"/> ends on dispose; a declaration by attribute lasts the whole test).
/// Unless optional, the test fails when no such entry came.
/// </summary>
public sealed class LogExpectation : IDisposable
{
    private bool m_active = true;

    internal LogExpectation(LogKind? kind, string containing, bool optional, bool scoped)
    {
        Kind = kind;
        Containing = containing ?? string.Empty;
        Optional = optional;
        Scoped = scoped;
    }

    /// <summary>The kind expected; null for any failing kind (error, assertion, exception).</summary>
    public LogKind? Kind { get; }

    public string Containing { get; }

    public bool Optional { get; }

    internal bool Scoped { get; }

    /// <summary>How many entries this expectation claimed.</summary>
    public int Seen { get; internal set; }

    internal bool Matches(LogEntry entry) =>
        m_active
        && (Kind is null || Kind == entry.Kind)
        && entry.Message.Contains(Containing, StringComparison.Ordinal);

    internal string Describe() => (Kind?.ToString().ToLowerInvariant() ?? "error") + " containing \"" + Containing + "\"";

    /// <summary>Ends the scope: later entries are no longer expected. Whether one came is checked when the test ends.</summary>
    public void Dispose() => m_active = false;
}
