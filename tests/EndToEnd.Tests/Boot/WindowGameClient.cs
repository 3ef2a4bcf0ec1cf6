using Kerbside.Content.Boot;
using Kerbside.EndToEnd.Tests.Backend;
using Kerbside.EndToEnd.Tests.Support;
using Kerbside.Engine;
using Kerbside.Engine.Ui;
using Kerbside.TestSupport;
using KV;

namespace Kerbside.EndToEnd.Tests.Boot;

/// <summary>
/// The whole game in a real (virtual) window, booted from the "BootGame" scene against one game server, as the
/// desktop starts it; frames are a fixed length so the run plays the same however busy the machine is. The mouse
/// and keys are a script (<see cref="Mouse"/>), so a test plays by input alone.
/// </summary>
internal sealed class WindowGameClient : IDisposable
{
    private readonly ServerConfig m_previousConfig;
    private readonly IUiInputSource m_previousInput;

    public WindowGameClient(string serverUrl, string dataFolder, int width = 1280, int height = 720)
    {
        m_previousConfig = GameClient.UseServer(serverUrl);
        Host = new WindowHost(new WindowOptions { Width = width, Height = height, Resizable = false, TargetFrameRate = 0, DataFolder = dataFolder });
        Host.FixedFrameTime = 1f / 30f;
        Host.DrawEvery = WindowCheck.DrawEvery;
        m_previousInput = UiInput.Source;
        UiInput.Source = Mouse;
        Support.ContentOnce.Register();
        SceneManager.LoadNow(BootScene.Name);
    }

    public WindowHost Host { get; }

    public ScriptedUiInput Mouse { get; } = new();

    public bool Pump(Func<bool> condition, double wallSeconds = 90) => FramePump.Until(() => Host.Step(), condition, wallSeconds);

    public void Step(int frames)
    {
        for (int i = 0; i < frames; i++) Host.Step();
    }

    /// <summary>Moves the pointer to a screen point (pixels, y up), presses and releases it, a frame apart.</summary>
    public void Click(System.Numerics.Vector2 at)
    {
        Mouse.MousePosition = at;
        Step(2);
        Mouse.Press();
        Step(1);
        Mouse.Release();
        Step(2);
    }

    public void Dispose()
    {
        UiInput.Source = m_previousInput;
        Host.Close();
        Host.Dispose();
        ServerConfig.Current = m_previousConfig;
    }
}
