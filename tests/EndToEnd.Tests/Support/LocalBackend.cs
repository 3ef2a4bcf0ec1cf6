using System.Text.Json.Nodes;
using Kerbside.LocalServer.Hosting;

namespace Kerbside.EndToEnd.Tests.Support;

/// <summary>
/// Starts the local backend the way the end-to-end runs use it: on a port the system picks, its request lines
/// dropped, and its errors written to the engine log, where the strict test harness fails a test on them. A run that
/// needs a state a new player cannot reach in seconds starts it with tables of its own (<see cref="Seasons"/>) or
/// other starting balances, rather than reaching into a profile.
/// </summary>
internal static class LocalBackend
{
    public static Task<LocalServerHost> StartAsync(string? tablesFolder = null, bool debugTransactions = true, double raceLobbySeconds = Kerbside.LocalServer.Sockets.SocketServer.DefaultRaceLobbySeconds,
        TimeSpan? socketPingInterval = null, IReadOnlyList<(string Table, Action<JsonObject> Change)>? tables = null, IReadOnlyList<(string Type, long Amount)>? startingBalances = null,
        TimeSpan? dragRaceSpacing = null, IReadOnlyList<(string Text, int Milliseconds)>? slowAnswers = null) =>
        LocalServerHost.StartAsync(new LocalServerOptions
        {
            Port = 0,
            RaceLobbySeconds = raceLobbySeconds,
            SocketPingInterval = socketPingInterval ?? Kerbside.LocalServer.Sockets.SocketServer.DefaultPingInterval,
            TablesFolder = tablesFolder,
            TableChanges = tables,
            StartingBalances = startingBalances,
            DragRaceSpacing = dragRaceSpacing,
            DebugTransactions = debugTransactions,
            Log = RequestLog(slowAnswers),
            ErrorLog = Kerbside.Engine.Log.Error,
        });

    /// <summary>
    /// The backend's request lines go nowhere, or with KERBSIDE_E2E_BACKEND_LOG set, to the end of that file (one line a
    /// request: the handler, the player, the status, "replayed" for a repeat answered from memory): the way to see what a
    /// run sent when a test fails on a refusal.
    /// </summary>
    /// <param name="slowAnswers">Each answer whose request line holds the text goes out that many milliseconds later (the
    /// line is written just before the answer), as from a slow or busy server: a run's way to bring on what a late answer
    /// shows. KERBSIDE_E2E_BACKEND_SLOW="TEXT:MS,..." adds more to every run, to look for such races by hand.</param>
    private static Action<string> RequestLog(IReadOnlyList<(string Text, int Milliseconds)>? slowAnswers)
    {
        Action<string> log = RequestLines();
        (string Text, int Milliseconds)[] delays = [.. slowAnswers ?? [], .. Environment.GetEnvironmentVariable("KERBSIDE_E2E_BACKEND_SLOW") is { Length: > 0 } slow
            ? slow.Split(',').Select(d => d.Split(':')).Select(d => (d[0], int.Parse(d[1], System.Globalization.CultureInfo.InvariantCulture)))
            : []];
        delays = [.. delays.Where(d => d.Milliseconds > 0)];
        if (delays.Length == 0)
        {
            return log;
        }
        return line =>
        {
            foreach ((string text, int milliseconds) in delays)
            {
                if (line.Contains(text, StringComparison.Ordinal))
                {
                    Thread.Sleep(milliseconds);
                }
            }
            log(line);
        };
    }

    private static Action<string> RequestLines()
    {
        if (Environment.GetEnvironmentVariable("KERBSIDE_E2E_BACKEND_LOG") is not { Length: > 0 } file)
        {
            return _ => { };
        }
        var gate = new Lock();
        return line =>
        {
            lock (gate)
            {
                File.AppendAllText(file, DateTime.UtcNow.ToString("HH:mm:ss.fff ", System.Globalization.CultureInfo.InvariantCulture) + line + "\n");
            }
        };
    }

    /// <summary>The game's own starting balances with these amounts instead (a rich wallet, tokens of tasks done).</summary>
    public static IReadOnlyList<(string Type, long Amount)> Balances(params (string Type, long Amount)[] amounts) =>
        [.. Kerbside.LocalServer.Profile.PlayerProfiles.StartingBalances.Where(b => amounts.All(a => a.Type != b.Type)), .. amounts];
}

/// <summary>Seasons of the backend's "season" table for runs that start somewhere else in the game than a new player.</summary>
internal static class Seasons
{
    /// <summary>A season whose tutorial has no steps: a new player starts past it, online, with the season's lists.</summary>
    public static (string Table, Action<JsonObject> Change) PastTheTutorial { get; } = ("season", season =>
        season["tutorial_script"] = new JsonArray(new JsonObject
        {
            ["tasks"] = new JsonArray(),
            ["has_rental"] = false,
            ["spawn"] = "default",
            ["connected"] = true,
        }));

    /// <summary>A season whose tutorial starts at the step that holds this task (the steps before it left out).</summary>
    public static (string Table, Action<JsonObject> Change) TutorialFrom(string task) => ("season", season =>
    {
        JsonArray script = season["tutorial_script"]!.AsArray();
        while (script.Count > 0 && !script[0]!["tasks"]!.AsArray().Any(t => (string?)t == task))
        {
            script.RemoveAt(0);
        }
        if (script.Count == 0)
        {
            throw new InvalidOperationException("no tutorial step holds " + task);
        }
    });
}

/// <summary>Changes to the backend's "world" table for runs that need its courses to be other than the game's.</summary>
internal static class Worlds
{
    /// <summary>
    /// Every time trial's slowest time that still earns a star (its "max_drive_time") raised to this many seconds: a
    /// course driven by the scripted player, who takes the corners slowly, still finishes with a star.
    /// </summary>
    public static (string Table, Action<JsonObject> Change) TrialsWithin(double seconds) => ("world", world =>
    {
        foreach ((string id, JsonNode? route) in world["routes"]!.AsObject())
        {
            if (id.StartsWith("tt_", StringComparison.Ordinal))
            {
                route!["max_drive_time"] = seconds;
            }
        }
    });
}
