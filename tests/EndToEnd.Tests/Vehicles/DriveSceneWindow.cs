using Kerbside.Content.Audio;
using Kerbside.Content.Characters;
using Kerbside.Content.Vehicles;
using Kerbside.EndToEnd.Tests.Support;
using Kerbside.Engine;
using Kerbside.EndToEnd.Tests.Window;

namespace Kerbside.EndToEnd.Tests.Vehicles;

/// <summary>The drive scene opened in a real (virtual) window with the content it needs; disposing closes it all again.</summary>
internal sealed class DriveSceneWindow : IDisposable
{
    private readonly List<IDisposable> m_opened = new();

    public DriveSceneWindow(string dataFolder, int width, int height)
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "Window checks need a display; ./test starts Xvfb when none is set.");
        m_opened.Add(Kerbside.Content.Physics.PhysicsLayers.Register());
        Host = new WindowHost(new WindowOptions { Width = width, Height = height, Resizable = false, DataFolder = dataFolder });
        m_opened.Add(Host);
        // The drive is judged by where the car and camera get to: frames of a fixed length keep that from depending on how busy the machine is.
        Host.FixedFrameTime = 1f / 60f;
        Host.DrawEvery = WindowCheck.DrawEvery;
        Time.FixedDeltaTime = 0.02f;
        m_opened.Add(VehicleTemplates.Register());
        m_opened.Add(EngineSoundTemplates.Register());
        m_opened.Add(CharacterTemplates.Register());
        m_opened.Add(SceneManager.Register(DriveScene.Name, DriveScene.Build));
        SceneManager.LoadNow(DriveScene.Name);
    }

    public WindowHost Host { get; }

    public void Dispose()
    {
        for (int i = m_opened.Count - 1; i >= 0; i--)
        {
            m_opened[i].Dispose();
        }
    }
}
