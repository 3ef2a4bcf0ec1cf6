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

    private static readonly System.Collections.Concurrent.ConcurrentQueue<LogEntry> s_forMainThread = new();

    /// <summary>Raised for every entry, on the thread that logged it.</summary>
    public static event Action<LogEntry>? MessageLogged;

    /// <summary>
    /// Raised for every entry on the main thread: at once for entries logged there, at the start
    /// of the next frame for entries logged on other threads.
    /// </summary>
    public static event Action<LogEntry>? MainThreadMessageLogged;

    /// <summary>When false, nothing is written to the console (listeners still hear every entry).</summary>
    public static bool ConsoleOutput { get; set; } = true;

    public static void Info(string message) => Write(LogKind.Info, message, string.Empty);

    public static void Warning(string message) => Write(LogKind.Warning, message, string.Empty);

    public static void Error(string message) => Write(LogKind.Error, message, CaptureStack(1));

    public static void Assertion(string message) => Write(LogKind.Assertion, message, CaptureStack(1));

    /// <summary>Logs an assertion when the condition is false.</summary>
    public static void Assert(bool condition, string message)
    {
        if (!condition) Write(LogKind.Assertion, message, CaptureStack(1));
    }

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
        Notify(MessageLogged, entry);
        if (MainThreadMessageLogged is null) return;
        if (MainThread.IsMainThread) Notify(MainThreadMessageLogged, entry);
        else s_forMainThread.Enqueue(entry);
    }

    /// <summary>
    /// Hands an entry to each listener in turn. Logging happens inside the frame loop's own
    /// exception handling, so a listener that throws must not escape into it, nor keep the entry
    /// from the listeners after it; its failure can only go to the console, never back to the log.
    /// </summary>
    private static void Notify(Action<LogEntry>? handlers, LogEntry entry)
    {
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try
            {
                ((Action<LogEntry>)d)(entry);
            }
            catch (Exception e)
            {
                lock (s_gate)
                {
                    Console.Error.WriteLine($"[Error] A log listener ({d.Method.DeclaringType?.Name}.{d.Method.Name}) failed: {e.GetType().Name}: {e.Message}");
                }
            }
        }
    }

    /// <summary>Hands entries logged on other threads to the main-thread listeners (the frame's first step).</summary>
    internal static void DeliverQueued()
    {
        while (s_forMainThread.TryDequeue(out var entry)) Notify(MainThreadMessageLogged, entry);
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
            var (type, name) = Readable(method.DeclaringType, method.Name);
            sb.Append(type).Append('.').Append(name).Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>
    /// Names compiler-made frames after the code a person wrote: a routine's MoveNext becomes
    /// its declaring type and iterator method, a lambda its enclosing method.
    /// </summary>
    private static (string Type, string Method) Readable(Type? type, string method)
    {
        if (type is null) return ("<global>", method);
        var outer = type;
        while (outer.Name.StartsWith('<') && outer.DeclaringType is not null) outer = outer.DeclaringType;
        // A routine's MoveNext is named after the iterator method its state machine was made from.
        var name = type != outer && method == "MoveNext" ? Written(type.Name) : Written(method);
        return (outer.Name, name);
    }

    /// <summary>"&lt;Run&gt;d__3" is Run; "&lt;Test&gt;g__Local|2_0" is Local; "&lt;OnFrame&gt;b__3_0" (a lambda) is OnFrame.</summary>
    private static string Written(string name)
    {
        int local = name.IndexOf("g__", StringComparison.Ordinal);
        if (local >= 0)
        {
            int end = name.IndexOf('|', local);
            return end > local + 3 ? name[(local + 3)..end] : name;
        }
        if (name.StartsWith('<'))
        {
            int close = name.IndexOf('>', StringComparison.Ordinal);
            if (close > 1) return name[1..close];
        }
        return name;
    }
}
