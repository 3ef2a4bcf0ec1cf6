using System.Globalization;

namespace Kerbside.Desktop;

/// <summary>The desktop program's command line.</summary>
public sealed class DesktopOptions
{
    public const string Usage = """
        Usage: Kerbside [--demo] [--size WxH] [--frames N] [--screenshot FILE] [--server URL] [--data DIR]
          --demo             show the engine demo scene instead of booting the game
          --size WxH         open the window WIDTH by HEIGHT pixels (default 1280x720), e.g. 1024x576
          --frames N         quit after N frames
          --screenshot FILE  write a PNG of the last frame to FILE
          --server URL       use the game server at URL (http or https) instead of the built-in one
          --data DIR         keep the persistent data (settings, caches) in DIR
        """ + k_debugUsage;

#if DEBUG
    private const string k_debugUsage = """

        Debug builds only:
          --scene NAME          open the registered scene NAME (content's, or one from --scenes-from); a world
                                scene (one with a NAME + "Markup" companion) opens through the boot as the world
          --scenes-from FILE    register the [SceneBuilder] scenes of the assembly FILE (a test assembly, say);
                                may be given more than once
          --debug-panel         open the debug panel (F3 shows and hides it) and its sections from the start
          --say TEXT            once in the city's chat room, say TEXT there and as a quick chat, open the chat
                                screen, log what other players say, and two seconds after hearing one write
                                the screenshot and quit
          --in-world-frames N   N frames after the player is first in the city (its HUD up, no screen
                                changing), write the screenshot and quit; --frames still ends a run that
                                never gets there
        """;
#else
    private const string k_debugUsage = "";
#endif

    /// <summary>The smallest and largest window --size accepts, in pixels.</summary>
    public const int MinWidth = 320, MinHeight = 240, MaxWidth = 7680, MaxHeight = 4320;

    private readonly List<string> m_sceneAssemblies = new();

    /// <summary>The window's width in pixels.</summary>
    public int Width { get; private set; } = 1280;

    /// <summary>The window's height in pixels.</summary>
    public int Height { get; private set; } = 720;

    /// <summary>Frames to run before quitting; 0 runs until the window closes.</summary>
    public int Frames { get; private set; }

    public string? ScreenshotPath { get; private set; }

    public Uri? ServerUrl { get; private set; }

    public string? DataFolder { get; private set; }

    public bool ShowHelp { get; private set; }

    /// <summary>Show the engine demo scene.</summary>
    public bool Demo { get; private set; }

    /// <summary>The registered scene to open (debug builds), or null.</summary>
    public string? Scene { get; private set; }

    /// <summary>Open the debug panel and its sections at start (debug builds).</summary>
    public bool DebugPanel { get; private set; }

    /// <summary>A line to say in the city chat once joined (debug builds), or null.</summary>
    public string? Say { get; private set; }

    /// <summary>Frames to run once the player is in the city before the screenshot and quitting (debug builds); 0 for none.</summary>
    public int InWorldFrames { get; private set; }

    /// <summary>Assemblies whose marked scenes are registered before <see cref="Scene"/> is opened (debug builds).</summary>
    public IReadOnlyList<string> SceneAssemblies => m_sceneAssemblies;

    /// <summary>Whether this build takes --scene and --scenes-from.</summary>
    public static bool OpensAnyScene =>
#if DEBUG
        true;
#else
        false;
#endif

    /// <summary>Parses the arguments; <paramref name="error"/> says what was wrong when it returns null.</summary>
    public static DesktopOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new DesktopOptions();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (arg is "--help" or "-h")
            {
                o.ShowHelp = true;
                continue;
            }
            if (OpensAnyScene && arg is "--debug-panel")
            {
                o.DebugPanel = true;
                continue;
            }
            if (arg is "--demo")
            {
                o.Demo = true;
                continue;
            }
            bool known = arg is "--size" or "--frames" or "--screenshot" or "--server" or "--data"
                || (OpensAnyScene && arg is "--scene" or "--scenes-from" or "--say" or "--in-world-frames");
            if (!known)
            {
                error = $"unknown option '{arg}'";
                return null;
            }
            if (i + 1 >= args.Count || string.IsNullOrWhiteSpace(args[i + 1]))
            {
                error = $"{arg} needs a value";
                return null;
            }
            var value = args[++i];
            switch (arg)
            {
                case "--size":
                    if (!TryParseSize(value, out int width, out int height))
                    {
                        error = $"--size wants WIDTHxHEIGHT in pixels, from {MinWidth}x{MinHeight} to {MaxWidth}x{MaxHeight}, not '{value}'";
                        return null;
                    }
                    o.Width = width;
                    o.Height = height;
                    break;
                case "--frames":
                    if (!TryParseCount(arg, value, out int frames, out error)) return null;
                    o.Frames = frames;
                    break;
                case "--screenshot":
                    o.ScreenshotPath = Path.GetFullPath(value);
                    break;
                case "--server":
                    if (!Uri.TryCreate(value, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                    {
                        error = $"--server wants an http or https address, not '{value}'";
                        return null;
                    }
                    o.ServerUrl = uri;
                    break;
                case "--data":
                    o.DataFolder = Path.GetFullPath(value);
                    break;
                case "--scene":
                    o.Scene = value;
                    break;
                case "--scenes-from":
                    o.m_sceneAssemblies.Add(Path.GetFullPath(value));
                    break;
                case "--say":
                    o.Say = value;
                    break;
                case "--in-world-frames":
                    if (!TryParseCount(arg, value, out int inWorld, out error)) return null;
                    o.InWorldFrames = inWorld;
                    break;
            }
        }
        if (o.Demo && o.Scene is not null)
        {
            error = "--demo and --scene each choose the scene; give one";
            return null;
        }
        return o;
    }

    /// <summary>A count of frames: a whole number above 0; otherwise <paramref name="error"/> says so for the option.</summary>
    private static bool TryParseCount(string option, string value, out int count, out string? error)
    {
        error = null;
        if (int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out count) && count > 0) return true;
        error = $"{option} wants a whole number above 0, not '{value}'";
        return false;
    }

    private static bool TryParseSize(string value, out int width, out int height)
    {
        width = height = 0;
        int x = value.IndexOfAny(['x', 'X']);
        return x > 0
            && int.TryParse(value.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(value.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is >= MinWidth and <= MaxWidth
            && height is >= MinHeight and <= MaxHeight;
    }
}
