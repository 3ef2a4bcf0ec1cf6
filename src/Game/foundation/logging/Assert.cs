/*
 * Failed checks are turned into analytics events, so the game keeps running after a broken
 * expectation. The Test and TestFormat overloads and LogError all lead to the private Log, which
 * fills a parameter dictionary taken from the current AnalyticsTracker and sends it. The class
 * holds no state of its own. Throw and ThrowFormatException bypass that path and raise an
 * exception without sending an event.
 */
using System.Globalization;
using Kerbside.Engine;

namespace KV;

/// <summary>
/// Checks whose failure is reported, not thrown: a failed check becomes one BI event "assert" and
/// the caller carries on with its own fallback. Only the Throw family stops execution.
/// </summary>
public static class Assert
{
    public static void Test(bool condition, string? message, object? context = null)
    {
        if (!condition)
        {
            Log(true, message, context);
        }
    }

    /// <summary>
    /// A string as the second argument binds to the overload with a message, because string is more
    /// specific than object; other contexts land here and report an empty message.
    /// </summary>
    public static void Test(bool condition, object? context)
    {
        if (!condition)
        {
            Log(true, string.Empty, context);
        }
    }

    public static void TestFormat(bool condition, Component? context, string? format, params object?[] args)
    {
        if (!condition)
        {
            // Placeholders in the format must be covered by args: string.Format throws
            // FormatException otherwise, and only once the condition is false.
            Log(true, Format(format, args), context);
        }
    }

    public static void TestFormat(bool condition, SceneObject? context, string? format, params object?[] args)
    {
        if (!condition)
        {
            Log(true, Format(format, args), context);
        }
    }

    public static void TestFormat(bool condition, string? format, params object?[] args)
    {
        if (!condition)
        {
            Log(true, Format(format, args), null);
        }
    }

    public static void LogError(string? message, object? context = null) => Log(true, message, context);

    public static void LogWarning(string? message, object? context = null) => Log(false, message, context);

    public static void Warn(bool condition, string? message, object? context = null)
    {
    }

    public static void Warn(bool condition, object? context)
    {
    }

    /// <summary>
    /// The condition states what must hold, so false throws.
    /// </summary>
    public static void Throw(bool condition, string message)
    {
        if (!condition)
        {
            throw new InvalidOperationException(message);
        }
    }

    public static void ThrowFormatException(bool condition, string message)
    {
        if (!condition)
        {
            throw new FormatException(message);
        }
    }

    private static void Log(bool isError, string? message, object? context)
    {
        // LogWarning passes false and ends here, before the tracker is touched.
        if (!isError)
        {
            return;
        }
        AnalyticsTracker? tracker = AnalyticsTracker.Instance;
        // Without a tracker the report is dropped and the caller continues.
        if (tracker == null)
        {
            return;
        }
        Dictionary<string, object?> parameters = tracker.GetParamsDictionary();
        // Indexer writes replace a key the dictionary already holds, where Add would throw.
        parameters["error"] = "True";
        parameters["message"] = message ?? string.Empty;
        parameters["context"] = ContextText(context);
        // The qualified name is needed because plain Log means this class's method here.
        string trace = Kerbside.Engine.Log.CaptureStack(1);
        parameters["stacktrace"] = string.IsNullOrEmpty(trace) ? "null" : trace;
        tracker.LogEvent("assert", parameters);
    }

    // Formatting costs only when a check fails; an empty format formats nothing.
    private static string Format(string? format, object?[] args) =>
        string.IsNullOrEmpty(format) ? string.Empty : string.Format(CultureInfo.CurrentCulture, format, args);

    /// <summary>The culprit's name and type, or "null" when absent or destroyed.</summary>
    private static string ContextText(object? context) => context switch
    {
        null => "null",
        Component c => c.IsAlive() ? c.Name + " (" + c.GetType().Name + ")" : "null",
        SceneObject o => o.IsAlive() ? o.Name + " (SceneObject)" : "null",
        _ => context.ToString() ?? "null",
    };
}
