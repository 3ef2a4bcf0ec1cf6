using Kerbside.LocalServer.Hosting;

namespace Kerbside.EndToEnd.Tests.Support;

/// <summary>
/// Starts the local backend the way the end-to-end runs use it: on a port the system picks, its request lines
/// dropped, and its errors written to the engine log, where the strict test harness fails a test on them.
/// </summary>
internal static class LocalBackend
{
    public static Task<LocalServerHost> StartAsync(string? tablesFolder = null, bool debugTransactions = true, double raceLobbySeconds = Kerbside.LocalServer.Sockets.SocketServer.DefaultRaceLobbySeconds,
        TimeSpan? socketPingInterval = null) =>
        LocalServerHost.StartAsync(new LocalServerOptions
        {
            Port = 0,
            RaceLobbySeconds = raceLobbySeconds,
            SocketPingInterval = socketPingInterval ?? Kerbside.LocalServer.Sockets.SocketServer.DefaultPingInterval,
            TablesFolder = tablesFolder,
            DebugTransactions = debugTransactions,
            Log = _ => { },
            ErrorLog = Kerbside.Engine.Log.Error,
        });
}
