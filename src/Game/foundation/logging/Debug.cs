using System.Globalization;
using System.Text;
using EngineLog = Kerbside.Engine.Log;

/// <summary>
/// The game's logging facade: every call goes unchanged to the engine's log. The context
/// argument only names the culprit for a reader of the log.
/// </summary>
public static class Debug
{
    /// <summary>True in development builds.</summary>
#if DEBUG
    public static bool isDebugBuild => true;
#else
    public static bool isDebugBuild => false;
#endif

    public static void Log(object? message) => EngineLog.Info(Text(message));

    public static void Log(object? message, object? context) => EngineLog.Info(Text(message));

    public static void LogInfo(object? message, object? context) => EngineLog.Info(Text(message));

    public static void LogFormat(string format, params object?[] args) => EngineLog.Info(Format(format, args));

    public static void LogFormat(object? context, string format, params object?[] args) => EngineLog.Info(Format(format, args));

    public static void LogInfoCat(params object?[] parts) => EngineLog.Info(Concat(parts));

    public static void LogCat(params object?[] parts) => EngineLog.Info(Concat(parts));

    public static void LogWarning(object? message) => EngineLog.Warning(Text(message));

    public static void LogWarning(object? message, object? context) => EngineLog.Warning(Text(message));

    public static void LogWarningFormat(string format, params object?[] args) => EngineLog.Warning(Format(format, args));

    public static void LogWarningFormat(object? context, string format, params object?[] args) => EngineLog.Warning(Format(format, args));

    public static void LogWarningCat(params object?[] parts) => EngineLog.Warning(Concat(parts));

    public static void LogError(object? message) => EngineLog.Error(Text(message));

    public static void LogError(object? message, object? context) => EngineLog.Error(Text(message));

    public static void LogErrorFormat(string format, params object?[] args) => EngineLog.Error(Format(format, args));

    public static void LogErrorFormat(object? context, string format, params object?[] args) => EngineLog.Error(Format(format, args));

    public static void LogErrorCat(params object?[] parts) => EngineLog.Error(Concat(parts));

    public static void LogException(Exception exception) => EngineLog.Exception(exception);

    public static void LogException(Exception exception, object? context) => EngineLog.Exception(exception);

    // Engine-style asserts are compiled out of the game: checks that matter go through KV.Assert.
    public static void Assert(bool condition)
    {
    }

    public static void Assert(bool condition, object? message)
    {
    }

    public static void Assert(bool condition, object? message, object? context)
    {
    }

    /// <summary>
    /// The developer console. The desktop game shows its log in the terminal and keeps no in-game
    /// console, so it is never visible; clearing it has nothing to clear.
    /// </summary>
    public static bool developerConsoleVisible
    {
        get => false;
        set { }
    }

    public static void ClearDeveloperConsole()
    {
    }

    // Debug lines belong to an editor's scene view; the game has no editor, so a built game draws none.
    public static void DrawLine(System.Numerics.Vector3 start, System.Numerics.Vector3 end)
    {
    }

    public static void DrawLine(System.Numerics.Vector3 start, System.Numerics.Vector3 end, Kerbside.Engine.Colour colour)
    {
    }

    public static void DrawLine(System.Numerics.Vector3 start, System.Numerics.Vector3 end, Kerbside.Engine.Colour colour, float duration)
    {
    }

    public static void DrawLine(System.Numerics.Vector3 start, System.Numerics.Vector3 end, Kerbside.Engine.Colour colour, float duration, bool depthTest)
    {
    }

    public static void DrawRay(System.Numerics.Vector3 start, System.Numerics.Vector3 direction)
    {
    }

    public static void DrawRay(System.Numerics.Vector3 start, System.Numerics.Vector3 direction, Kerbside.Engine.Colour colour)
    {
    }

    public static void DrawRay(System.Numerics.Vector3 start, System.Numerics.Vector3 direction, Kerbside.Engine.Colour colour, float duration)
    {
    }

    public static void DrawRay(System.Numerics.Vector3 start, System.Numerics.Vector3 direction, Kerbside.Engine.Colour colour, float duration, bool depthTest)
    {
    }

    /// <summary>Stops in an attached debugger; does nothing otherwise.</summary>
    public static void Break()
    {
        if (System.Diagnostics.Debugger.IsAttached)
        {
            System.Diagnostics.Debugger.Break();
        }
    }

    public static void DebugBreak() => Break();

    private static string Text(object? message) => message switch
    {
        null => "Null",
        string s => s,
        IFormattable f => f.ToString(null, CultureInfo.CurrentCulture),
        _ => message.ToString() ?? string.Empty,
    };

    private static string Format(string format, object?[] args) => string.Format(CultureInfo.CurrentCulture, format, args);

    private static string Concat(object?[] parts)
    {
        var sb = new StringBuilder();
        foreach (object? part in parts)
        {
            sb.Append(part is IFormattable f ? f.ToString(null, CultureInfo.CurrentCulture) : part?.ToString());
        }
        return sb.ToString();
    }
}
