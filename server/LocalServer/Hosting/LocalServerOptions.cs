using Kerbside.LocalServer.Settings;

namespace Kerbside.LocalServer.Hosting;

/// <summary>How a <see cref="LocalServerHost"/> starts.</summary>
public sealed record LocalServerOptions
{
    /// <summary>The loopback port; 0 lets the operating system choose one.</summary>
    public int Port { get; init; }

    /// <summary>The SQLite file, or ":memory:" for a database that lives as long as the host.</summary>
    public string DatabasePath { get; init; } = ":memory:";

    /// <summary>The settings file; the linked development file next to the server when not given.</summary>
    public string? SettingsPath { get; init; }

    /// <summary>Settings to use instead of reading a file (tests that need other values).</summary>
    public ServerSettings? Settings { get; init; }

    /// <summary>The folder of the authoritative game-data tables; the packaged copy next to the server when not given.</summary>
    public string? TablesFolder { get; init; }

    /// <summary>
    /// Changes made to the tables read from <see cref="TablesFolder"/> before the server serves them (each segment
    /// variant of the named table goes through its change), so a test can run a season or a world of its own.
    /// </summary>
    public IReadOnlyList<(string Table, Action<System.Text.Json.Nodes.JsonObject> Change)>? TableChanges { get; init; }

    /// <summary>The balances a new account starts with (resource type and amount); the game's own when not given.</summary>
    public IReadOnlyList<(string Type, long Amount)>? StartingBalances { get; init; }

    /// <summary>
    /// The least time between two ladder races a player is issued, on the server's clock; the quickest ladder route's
    /// when not given. A test whose client runs on game time, faster than this clock, races again sooner.
    /// </summary>
    public TimeSpan? DragRaceSpacing { get; init; }

    /// <summary>The folder the image server ("images/") answers from; the packaged copy next to the server when not given.</summary>
    public string? ImagesFolder { get; init; }

    /// <summary>Serves the test-only control endpoint that steers the ping's answers.</summary>
    public bool EnableTestControl { get; init; }

    /// <summary>
    /// Answers the development transactions ("test", "addDebugResources"). Only a debug build holds them, so
    /// in a release build this can switch nothing on; a debug build may switch them off to act as a release one.
    /// </summary>
    public bool DebugTransactions { get; init; } = Api.Debug.DebugTransactions.Built;

    /// <summary>Gives every new account the starter mail (a welcome gift, a survey, a news card); tests that count mail switch it off.</summary>
    public bool StarterMail { get; init; } = true;

    /// <summary>Seconds from a race meet's first join to its start (the others may join until 10 seconds before it).</summary>
    public double RaceLobbySeconds { get; init; } = Sockets.SocketServer.DefaultRaceLobbySeconds;

    /// <summary>How often the socket server pings each socket; an answered ping also counts the player's play time.</summary>
    public TimeSpan SocketPingInterval { get; init; } = Sockets.SocketServer.DefaultPingInterval;

    /// <summary>The limits that keep connections, sockets, replicated state and the collectors bounded; tests make them small.</summary>
    public ServerLimits Limits { get; init; } = ServerLimits.Default;

    /// <summary>The server clock.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>Where log lines go; standard output when not given.</summary>
    public Action<string>? Log { get; init; }

    /// <summary>Where errors go as well as to the log (a handler that failed); tests fail on what arrives here.</summary>
    public Action<string>? ErrorLog { get; init; }

    /// <summary>The folder in which the executable keeps its database by default.</summary>
    public static string DefaultDatabasePath()
    {
        string folder;
        try
        {
            folder = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            folder = "";
        }
        if (string.IsNullOrEmpty(folder))
        {
            folder = AppContext.BaseDirectory;
        }
        return Path.Combine(folder, "Kerbside", "localserver.db");
    }
}
