using System.Reflection;

namespace Kerbside.Engine;

/// <summary>The running application: pause and focus, quitting, and what it is.</summary>
public static class Application
{
    /// <summary>True between a pause and the matching resume (the window lost focus or was minimised).</summary>
    public static bool IsPaused => EngineRuntime.Current.IsPaused;

    public static bool IsFocused => EngineRuntime.Current.IsFocused;

    /// <summary>True once the quit call was delivered.</summary>
    public static bool IsQuitting => EngineRuntime.Current.IsQuitting;

    /// <summary>Raised with true on pause and false on resume, after the components' pause calls.</summary>
    public static event Action<bool>? Paused
    {
        add => EngineRuntime.Current.PausedEvent += value;
        remove => EngineRuntime.Current.PausedEvent -= value;
    }

    /// <summary>Asks the host to end after this frame; the components get pause(true) and then the quit call.</summary>
    public static void Quit() => EngineRuntime.Current.QuitRequested = true;

    /// <summary>True when the host asked to quit and has not yet done so.</summary>
    public static bool QuitRequested => EngineRuntime.Current.QuitRequested;

    /// <summary>The application's version (the entry assembly's informational version).</summary>
    public static string Version { get; set; } = ReadVersion();

    /// <summary>The application's id.</summary>
    public static string Identifier { get; set; } = "com.kerbside.desktop";

    public static string ProductName { get; set; } = "Kerbside";

    /// <summary>The platform's name.</summary>
    public static string Platform => "Desktop";

    /// <summary>Whether the game asks to keep running while in the background (the desktop hosts step frames either way).</summary>
    public static bool RunInBackground { get; set; }

    /// <summary>True when no window exists (tests, servers).</summary>
    public static bool IsHeadless => EngineRuntime.Renderer is NullRenderer;

    private static string ReadVersion()
    {
        var asm = Assembly.GetEntryAssembly() ?? typeof(Application).Assembly;
        var info = asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(info))
        {
            int plus = info.IndexOf('+', StringComparison.Ordinal);
            return plus > 0 ? info[..plus] : info;
        }
        return asm.GetName().Version?.ToString(3) ?? "0.0.0";
    }
}
