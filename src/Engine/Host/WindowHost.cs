using System.Diagnostics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Kerbside.Engine;

/// <summary>
/// Runs the engine in a Raylib window on the real clock: the same frame loop as the headless
/// host, with the Raylib renderer and input. Losing focus or minimising pauses; closing the
/// window delivers pause(true) and then quit.
/// </summary>
public sealed class WindowHost : IDisposable
{
    private readonly Stopwatch m_clock = new();
    private readonly RaylibRenderer m_renderer = new();
    private readonly WindowPacing m_pacing;
    private double m_lastFrame;
    private double m_fixedNow;
    private bool m_wasFocused;
    private bool m_closed;
    private int m_undrawn;

    public WindowHost(WindowOptions? options = null)
    {
        options ??= new WindowOptions();
        // Raylib crashes the process when it finds no display, so say so before asking it.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new InvalidOperationException("No display: DISPLAY is not set. Run under a desktop session, or headless with xvfb-run -a.");
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        if (options.Resizable) RL.SetConfigFlags(ConfigFlags.ResizableWindow);
        RL.InitWindow(options.Width, options.Height, options.Title);
        if (!RL.IsWindowReady()) throw new InvalidOperationException("The window could not be opened: is there a display (DISPLAY) with OpenGL 3.3?");
        // Escape is the game's back key, never "close the window".
        RL.SetExitKey(KeyboardKey.Null);
        if (options.TargetFrameRate > 0) RL.SetTargetFPS(options.TargetFrameRate);
        m_pacing = new WindowPacing(options.TargetFrameRate);

        Runtime = new EngineRuntime(SystemClock.Instance);
        if (options.DataFolder is not null) Runtime.PersistentFolder = Path.GetFullPath(options.DataFolder);
        UpdateScreen();
        EngineRuntime.Install(Runtime);
        EngineRuntime.Renderer = m_renderer;
        m_renderer.InstallBackend();
        DeviceInfo.Graphics = RaylibRenderer.GraphicsDriver();
        DeviceInfo.GpuMemoryMB = RaylibRenderer.GraphicsMemoryMB();
        DeviceInfo.Display = ReadDisplay();
        m_clock.Start();
    }

    public EngineRuntime Runtime { get; }

    /// <summary>
    /// When above 0, every frame is this many seconds long and the engine's real time advances by it, whatever the
    /// wall clock did: a recording or a window check then plays the same however busy the machine is, and frames are
    /// not paced to the target frame rate. 0 (the default) measures and paces each frame.
    /// </summary>
    public float FixedFrameTime { get; set; }

    /// <summary>
    /// When above 1, only one frame in this many is drawn, and every frame a screenshot was asked for: the others run
    /// as usual (input, physics, updates, routines, each camera's culling and the visibility calls) but draw nothing,
    /// so a check that steps through many frames to look at a few pays for drawing only those. 1 (the default) draws
    /// every frame.
    /// </summary>
    public int DrawEvery { get; set; } = 1;

    /// <summary>
    /// The environment variable a program may take <see cref="DrawEvery"/> from (<see cref="DrawEveryFrom"/>): the desktop
    /// does, and the checks that run it as a process of their own to look at its screenshots or its log set it.
    /// </summary>
    public const string DrawEveryVariable = "KERBSIDE_DRAW_EVERY";

    /// <summary>The <see cref="DrawEvery"/> a value of <see cref="DrawEveryVariable"/> asks for: 1 (every frame) unless it is a whole number above 0.</summary>
    public static int DrawEveryFrom(string? value) =>
        int.TryParse(value, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int every) && every > 0 ? every : 1;

    /// <summary>True once the window was closed or the game quit; the quit call has been delivered.</summary>
    public bool HasQuit => m_closed;

    /// <summary>
    /// Runs frames until the window closes or the game quits, or until <paramref name="maxFrames"/>
    /// (when above 0). A screenshot, when asked for, is taken of the last of those frames.
    /// </summary>
    public void Run(int maxFrames = 0, string? screenshotPath = null)
    {
        int frames = 0;
        while (!m_closed)
        {
            bool last = maxFrames > 0 && frames + 1 >= maxFrames;
            if (last && screenshotPath is not null) Screenshot.Capture(screenshotPath);
            if (!Step()) break;
            frames++;
            if (last) break;
        }
        Close();
    }

    /// <summary>Runs one frame; false once the window was asked to close (nothing more runs).</summary>
    public bool Step()
    {
        if (m_closed) return false;
        if (RL.WindowShouldClose() || Runtime.QuitRequested)
        {
            Close();
            return false;
        }
        RaylibInput.Poll(Runtime.Input);
        TrackPause();
        UpdateScreen();
        // With a fixed frame time the game's clock no longer follows the wall clock: waiting on it would only idle.
        m_pacing.Apply(unpaced: FixedFrameTime > 0f);
        double now = m_clock.Elapsed.TotalSeconds;
        float dt = (float)(now - m_lastFrame);
        m_lastFrame = now;
        if (FixedFrameTime > 0f)
        {
            dt = FixedFrameTime;
            m_fixedNow = Math.Max(m_fixedNow, Runtime.RealTimeSinceStartup) + dt;
            now = m_fixedNow;
        }
        bool draw = DrawEvery <= 1 || Runtime.ScreenshotPending || ++m_undrawn >= DrawEvery;
        if (draw) m_undrawn = 0;
        m_renderer.Undrawn = !draw;
        Runtime.RunFrame(dt, now);
        // A skipped frame never reaches the swap, where Raylib waits out a paced frame: it waits here instead, so a
        // window that draws one frame in several still keeps its frame rate (and its processor time) in the others.
        if (!draw && FixedFrameTime <= 0f && m_pacing.FrameRate > 0)
        {
            double left = now + 1.0 / m_pacing.FrameRate - m_clock.Elapsed.TotalSeconds;
            if (left > 0) RL.WaitTime(left);
        }
        return true;
    }

    private void TrackPause()
    {
        bool focused = RL.IsWindowFocused();
        bool minimised = RL.IsWindowMinimized();
        // Some displays (a bare X server without a window manager) never give focus: only a
        // window that had focus can lose it.
        m_wasFocused |= focused;
        bool paused = minimised || (m_wasFocused && !focused);
        Runtime.IsFocused = focused;
        if (paused != Runtime.IsPaused)
        {
            if (paused) Runtime.Input.ReleaseAll();
            Runtime.DeliverPause(paused);
        }
    }

    private void UpdateScreen()
    {
        Runtime.ScreenWidth = RL.GetScreenWidth();
        Runtime.ScreenHeight = RL.GetScreenHeight();
        Runtime.ScreenDpi = 96f * RL.GetWindowScaleDPI().X;
    }

    private static DisplayFacts ReadDisplay()
    {
        int monitor = RL.GetCurrentMonitor();
        return new DisplayFacts(RL.GetMonitorWidth(monitor), RL.GetMonitorHeight(monitor), 96f * RL.GetWindowScaleDPI().X, RL.GetMonitorRefreshRate(monitor));
    }

    /// <summary>Delivers pause(true) and quit (once), as closing the window does.</summary>
    public void Close()
    {
        if (m_closed) return;
        m_closed = true;
        Runtime.DeliverPause(true);
        Runtime.DeliverQuit();
    }

    public void Dispose()
    {
        Close();
        EngineRuntime.Uninstall(Runtime);
        m_renderer.Dispose();
        RL.CloseWindow();
    }
}
