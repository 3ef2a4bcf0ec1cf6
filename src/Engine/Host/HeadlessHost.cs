namespace Kerbside.Engine;

/// <summary>
/// Runs the engine without a window or Raylib: a fresh runtime (scenes, time, settings folder)
/// stepped frame by frame on an injectable clock. Tests do
/// <c>using var host = new HeadlessHost(); ... host.Step();</c>.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly string? m_ownedFolder;
    private double m_realTime;
    private bool m_disposed;

    public HeadlessHost(HeadlessOptions? options = null)
    {
        options ??= new HeadlessOptions();
        FrameTime = options.FrameTime;
        Runtime = new EngineRuntime(new HeadlessClock(options.StartUtc, () => m_realTime))
        {
            ScreenWidth = options.ScreenWidth,
            ScreenHeight = options.ScreenHeight,
        };
        string folder;
        if (options.DataFolder is null)
        {
            folder = Path.Combine(Path.GetTempPath(), "kerbside-test-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(folder);
            m_ownedFolder = folder;
        }
        else
        {
            folder = Path.GetFullPath(options.DataFolder);
        }
        Runtime.PersistentFolder = folder;
        EngineRuntime.Install(Runtime);
    }

    public EngineRuntime Runtime { get; }

    /// <summary>Seconds each frame lasts, for game time and real time alike.</summary>
    public float FrameTime { get; set; }

    /// <summary>Feed keys and the mouse here; the next frame sees them.</summary>
    public InputState Input => Runtime.Input;

    /// <summary>True once the game asked to quit and the quit call was delivered; no more frames run.</summary>
    public bool HasQuit { get; private set; }

    /// <summary>Sets the real-time clock (seconds since start-up); frames go on from there.</summary>
    public void SetRealTime(double seconds)
    {
        if (seconds < m_realTime) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "Real time does not run backwards.");
        m_realTime = seconds;
        Runtime.RealTimeSinceStartup = seconds;
    }

    /// <summary>Runs frames, each <see cref="FrameTime"/> long.</summary>
    public void Step(int frames = 1)
    {
        CheckUsable();
        for (int i = 0; i < frames && !HasQuit; i++)
        {
            m_realTime += FrameTime;
            Runtime.RunFrame(FrameTime, m_realTime);
            if (Runtime.QuitRequested)
            {
                Runtime.DeliverPause(true);
                Runtime.DeliverQuit();
                HasQuit = true;
            }
        }
    }

    /// <summary>Runs as many frames as cover this many seconds (at least one).</summary>
    public void StepSeconds(float seconds)
    {
        if (!(FrameTime > 0f)) throw new InvalidOperationException($"StepSeconds needs a positive FrameTime (it is {FrameTime}); set one, or step frames with Step.");
        int frames = Math.Max(1, (int)Math.Ceiling(seconds / FrameTime - 1e-4));
        Step(frames);
    }

    /// <summary>Runs frames until the condition holds (checked before each); false when it still does not after <paramref name="maxFrames"/>.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600)
    {
        ArgumentNullException.ThrowIfNull(condition);
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
            if (HasQuit) break;
        }
        return condition();
    }

    /// <summary>Delivers an application pause or resume, as a window losing or regaining focus would.</summary>
    public void Pause(bool paused)
    {
        CheckUsable();
        Runtime.DeliverPause(paused);
    }

    private void CheckUsable()
    {
        ObjectDisposedException.ThrowIf(m_disposed, this);
        if (EngineRuntime.Current != Runtime)
            throw new InvalidOperationException("Another host replaced this one's runtime; use one host at a time and dispose it when done.");
    }

    /// <summary>Destroys every object (their destroy calls run) and deletes the temporary data folder.</summary>
    public void Dispose()
    {
        if (m_disposed) return;
        m_disposed = true;
        EngineRuntime.Uninstall(Runtime);
        if (m_ownedFolder is not null)
        {
            try
            {
                Directory.Delete(m_ownedFolder, recursive: true);
            }
            catch (IOException)
            {
                // A file still open elsewhere only leaves a temporary folder behind.
            }
        }
    }
}
