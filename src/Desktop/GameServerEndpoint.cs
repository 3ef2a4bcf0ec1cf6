using Kerbside.Engine;
using Kerbside.LocalServer.Hosting;

namespace Kerbside.Desktop;

/// <summary>
/// The game server this run talks to: the one given with --server, else the local backend started
/// in-process on a free loopback port, with its SQLite file in the data folder.
/// </summary>
public sealed class GameServerEndpoint : IDisposable
{
    private readonly LocalServerHost? m_local;

    private GameServerEndpoint(Uri url, LocalServerHost? local)
    {
        Url = url;
        m_local = local;
    }

    /// <summary>The server's base address (ends with "/").</summary>
    public Uri Url { get; }

    /// <summary>True when the address is the in-process local backend.</summary>
    public bool IsLocal => m_local is not null;

    public static GameServerEndpoint Open(Uri? serverUrl, string dataFolder)
    {
        if (serverUrl is not null) return new GameServerEndpoint(serverUrl, null);
        Directory.CreateDirectory(dataFolder);
        var host = LocalServerHost.Start(new LocalServerOptions
        {
            Port = 0,
            DatabasePath = Path.Combine(dataFolder, "localserver.db"),
            Log = line => Log.Info(line),
        });
        return new GameServerEndpoint(host.BaseUri, host);
    }

    public void Dispose() => m_local?.Dispose();
}
