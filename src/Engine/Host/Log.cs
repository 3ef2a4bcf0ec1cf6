namespace Kerbside.Engine;

/// <summary>Severity of an engine log entry.</summary>
public enum LogKind
{
    Info,
    Warning,
    Error,
    Assertion,
    Exception,
}

/// <summary>One line of the engine log, as delivered to listeners.</summary>
public readonly record struct LogEntry(LogKind Kind, string Message, string StackTrace);

/// <summary>
/// The engine log. Every layer writes here; listeners (the console sink, the game's
/// error trackers, tests) subscribe to <see cref="MessageLogged"/>.
/// </summary>
public static class Log
{
    private static readonly object s_gate = new();

    /// <summary>Raised for every entry, on the thread that logged it.</summary>
    public static event Action<LogEntry>? MessageLogged;

    /// <summary>When false, nothing is written to the console (listeners still hear every entry).</summary>
    public static bool ConsoleOutput { get; set; } = true;

    public static void Info(string message) => Write(LogKind.Info, message, string.Empty);

    public static void Warning(string message) => Write(LogKind.Warning, message, string.Empty);

    public static void Error(string message) => Write(LogKind.Error, message, CaptureStack(1));

    public static void Assertion(string message) => Write(LogKind.Assertion, message, CaptureStack(1));

    public static void Exception(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Write(LogKind.Exception, exception.GetType().Name + ": " + exception.Message, FormatStack(new System.Diagnostics.StackTrace(exception, false)));
    }

    /// <summary>Writes an entry of the given kind.</summary>
    public static void Write(LogKind kind, string message, string stackTrace)
    {
        var entry = new LogEntry(kind, message ?? string.Empty, stackTrace ?? string.Empty);
        if (ConsoleOutput)
        {
            lock (s_gate)
            {
                var writer = kind is LogKind.Info ? Console.Out : Console.Error;
                writer.WriteLine(kind is LogKind.Info ? entry.Message : $"[{kind}] {entry.Message}");
            }
        }
        MessageLogged?.Invoke(entry);
    }

    /// <summary>The calling stack as "Type.Method" frames, one per line.</summary>
    public static string CaptureStack(int skipFrames) => FormatStack(new System.Diagnostics.StackTrace(skipFrames + 1, false));

    internal static string FormatStack(System.Diagnostics.StackTrace trace)
    {
        var sb = new System.Text.StringBuilder();
        foreach (var frame in trace.GetFrames())
        {
            var method = frame.GetMethod();
            if (method is null) continue;
            var type = method.DeclaringType?.Name ?? "<global>";
            sb.Append(type).Append('.').Append(method.Name).Append('\n');
        }
        return sb.ToString();
    }
}
