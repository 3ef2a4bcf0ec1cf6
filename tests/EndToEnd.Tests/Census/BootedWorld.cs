using Kerbside.EndToEnd.Tests.Boot;
using Kerbside.EndToEnd.Tests.Support;
using Kerbside.Engine;
using Kerbside.LocalServer.Hosting;

namespace Kerbside.EndToEnd.Tests.Census;

/// <summary>
/// The real game booted once, headless, against the local backend, from its first scene to the city: a new player's
/// first run, reached by the game's own start-up (no admin calls, no profile writes). The tests of the collection
/// only look at it; one that changes it must put it back.
/// </summary>
public sealed class BootedWorld : IAsyncLifetime
{
    private readonly string m_dataFolder = Path.Combine(Path.GetTempPath(), "kerbside-e2e-census-" + Guid.NewGuid().ToString("N"));
    private LocalServerHost? m_server;
    private GameClient? m_client;

    public LocalServerHost Server => m_server ?? throw new InvalidOperationException("the backend has not started");

    internal GameClient Client => m_client ?? throw new InvalidOperationException("the game has not booted");

    /// <summary>Every live component of the loaded scenes, inactive ones included.</summary>
    public static Component[] AllComponents() => SceneObject.FindAll<Component>(true);

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(m_dataFolder);
        m_server = await LocalBackend.StartAsync();
        m_client = new GameClient(m_server.BaseUrl, m_dataFolder);
        if (!m_client.Pump(() => GameClient.InWorld, 120))
        {
            throw new InvalidOperationException("the game never reached the world");
        }
        // A few frames in the world, so what starts on the world's first frames has started.
        m_client.Pump(() => false, 2);
    }

    public async Task DisposeAsync()
    {
        m_client?.Dispose();
        if (m_server != null)
        {
            await m_server.DisposeAsync();
        }
        try
        {
            Directory.Delete(m_dataFolder, true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>The tests that share one booted world (<see cref="BootedWorld"/>).</summary>
[CollectionDefinition(Name)]
public sealed class BootedWorldCollection : ICollectionFixture<BootedWorld>
{
    public const string Name = "Booted world";
}
