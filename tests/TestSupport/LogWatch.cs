using System.Text;
using Kerbside.Engine;

namespace Kerbside.TestSupport;

/// <summary>
/// The process-wide watch on the engine log behind <see cref="StrictLogFramework"/>: it hears every entry on every
/// thread and keeps the errors, assertions and exceptions no expectation claimed, for the test running at the time.
/// What is logged between two tests (a background thread finishing late, a fixture) is held for the next one, so
/// nothing goes unreported.
/// </summary>
public static class LogWatch
{
    private static readonly object s_gate = new();
    private static readonly List<LogEntry> s_unexpected = new();
    private static readonly List<LogExpectation> s_expectations = new();
    private static bool s_installed;
    private static string? s_test;
    private static string? s_previousTest;

    /// <summary>True while a test runs under the strict framework.</summary>
    public static bool Watching
    {
        get { lock (s_gate) return s_test is not null; }
    }

    /// <summary>Starts listening, once per process; the console stays quiet (failures show what was logged).</summary>
    public static void Install()
    {
        lock (s_gate)
        {
            if (s_installed) return;
            s_installed = true;
        }
        Log.ConsoleOutput = false;
        Log.MessageLogged += OnEntry;
    }

    /// <summary>Whether the kind is one that fails a test unless declared.</summary>
    public static bool IsFailure(LogKind kind) => kind is LogKind.Error or LogKind.Assertion or LogKind.Exception;

    internal static void Begin(string test, IReadOnlyList<ExpectsLogAttribute> declared)
    {
        lock (s_gate)
        {
            s_test = test;
            // What came in after the previous test ended stays listed; expectations of that test do not carry over.
            s_expectations.Clear();
            foreach (var d in declared) s_expectations.Add(new LogExpectation(d.Kind, d.Containing, d.Optional, scoped: false));
        }
    }

    /// <summary>Ends the current test; null when it logged nothing undeclared and met every expectation.</summary>
    internal static string? End()
    {
        lock (s_gate)
        {
            var report = new StringBuilder();
            if (s_unexpected.Count > 0)
            {
                report.Append("The test logged ").Append(s_unexpected.Count).Append(" undeclared ")
                    .Append(s_unexpected.Count == 1 ? "entry" : "entries")
                    .Append(" (declare expected ones with [ExpectsLog] or ExpectLog):").AppendLine();
                foreach (var e in s_unexpected)
                {
                    report.Append("  [").Append(e.Kind).Append("] ").Append(e.Message).AppendLine();
                    foreach (var line in e.StackTrace.Split('\n', StringSplitOptions.RemoveEmptyEntries).Take(8))
                        report.Append("      at ").Append(line).AppendLine();
                }
            }
            foreach (var x in s_expectations)
            {
                if (x.Seen == 0 && !x.Optional)
                    report.Append("Expected a logged ").Append(x.Describe()).Append(", but none came.").AppendLine();
            }
            s_unexpected.Clear();
            s_expectations.Clear();
            s_previousTest = s_test;
            s_test = null;
            return report.Length == 0 ? null : report.ToString();
        }
    }

    /// <summary>
    /// Runs <paramref name="body"/> as a test of its own (for the harness's own tests) and returns what its end
    /// reported; the calling test's watch goes on afterwards as it was.
    /// </summary>
    internal static string? RunAsTest(string name, IReadOnlyList<ExpectsLogAttribute> declared, Action body)
    {
        string? outer;
        LogExpectation[] outerExpectations;
        LogEntry[] outerUnexpected;
        lock (s_gate)
        {
            outer = s_test;
            outerExpectations = [.. s_expectations];
            outerUnexpected = [.. s_unexpected];
            s_unexpected.Clear();
        }
        Begin(name, declared);
        string? report = null;
        try
        {
            body();
        }
        finally
        {
            report = End();
            lock (s_gate)
            {
                s_test = outer;
                s_expectations.AddRange(outerExpectations);
                s_unexpected.AddRange(outerUnexpected);
            }
        }
        return report;
    }

    internal static void Add(LogExpectation expectation)
    {
        lock (s_gate) s_expectations.Add(expectation);
    }

    /// <summary>Where every entry of every kind goes as well, one line each, when KERBSIDE_TEST_LOG names a file.</summary>
    private static readonly string? s_file = Environment.GetEnvironmentVariable("KERBSIDE_TEST_LOG") is { Length: > 0 } file ? file : null;

    private static void OnEntry(LogEntry entry)
    {
        if (s_file is not null) Keep(entry);
        if (!IsFailure(entry.Kind)) return;
        lock (s_gate)
        {
            foreach (var x in s_expectations)
            {
                if (x.Matches(entry))
                {
                    x.Seen++;
                    return;
                }
            }
            if (s_test is null && s_previousTest is not null)
                entry = entry with { Message = entry.Message + " (logged between tests, after " + s_previousTest + ")" };
            s_unexpected.Add(entry);
        }
    }

    /// <summary>Appends the entry to the log file, with the time and the test it came in.</summary>
    private static void Keep(LogEntry entry)
    {
        lock (s_gate)
        {
            File.AppendAllText(s_file!, string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"{DateTime.UtcNow:HH:mm:ss.fff} {entry.Kind} [{s_test ?? "between tests"}] {entry.Message}\n"));
        }
    }
}
