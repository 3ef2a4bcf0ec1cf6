/*
 * Starts a local server inside this process, creates signed player accounts on it and drives load
 * at it over loopback, printing the figures to the console. Main parses the options, then runs the
 * loads its mode selects one after another: the HTTP mix, the socket load (first against a second
 * server with one room) and last the transactions with the login storm. The loads share one array
 * of accounts, each taking as many from its front as it needs, so the accounts must exist before
 * any load starts. Options kept in static members, such as s_mix and HttpMix.Phases, must likewise
 * be set by then.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Kerbside.LocalServer.Hosting;

namespace Kerbside.LoadTool;

/// <summary>
/// Load on the local server over loopback. "transactions": many clients, each sending signed transactions
/// back to back (a lesson completed, which writes, then the mailbox fetched, which reads): requests per second
/// and p50/p99. "storm": one player's p50 alone, then while other clients send logins with wrong keys.
/// </summary>
public static class Program
{
    private const string k_usage = "usage: Kerbside.LoadTool [--mode transactions|http|sockets|all] [--clients N] [--seconds S] [--storm-clients N] [--db FILE]\n" +
        "       [--mix both|reads|writes] [--rate R (http: the paced rate)] [--http-clients N,N,...] [--socket-clients N,N,...] [--city-capacity N] [--no-one-room]\n" +
        "       [--warmup S (http)] [--http-phases ping,closed,paced] [--min-threads N (0: the pool's own)]";

    /// <summary>
    /// Set once by --mix and read by RunAsync for every request: "reads" and "writes" select one
    /// kind, any other value alternates the two.
    /// </summary>
    private static string s_mix = "both";

    /// <summary>
    /// Returns 2 after printing the usage for an unknown option or mode, and 0 once the run has
    /// finished; answers other than 200 show in the printed counts, not in the exit code.
    /// </summary>
    public static async Task<int> Main(string[] args)
    {
        var clients = 200;
        var seconds = 10.0;
        var stormClients = 16;
        string? database = null;
        var mode = "transactions";
        var rate = 5000.0;
        int[] socketClients = [200, 400, 1000];
        int[]? httpClients = null;
        int? minThreads = null;
        var cityCapacity = ServerLimits.Default.CityCapacity;
        var oneRoom = true;
        for (var i = 0; i < args.Length; i++)
        {
            // Moves the loop's own index on, so the value is not read again as an option. An
            // option that ends the line, such as a last "--rate", throws "--rate needs a value",
            // which nothing here catches.
            string Value() => i + 1 < args.Length ? args[++i] : throw new FormatException(args[i] + " needs a value");
            switch (args[i])
            {
                case "--clients": clients = int.Parse(Value(), CultureInfo.InvariantCulture); break;
                case "--seconds": seconds = double.Parse(Value(), CultureInfo.InvariantCulture); break;
                case "--storm-clients": stormClients = int.Parse(Value(), CultureInfo.InvariantCulture); break;
                case "--db": database = Value(); break;
                case "--mix": s_mix = Value(); break;
                case "--mode": mode = Value(); break;
                case "--rate": rate = double.Parse(Value(), CultureInfo.InvariantCulture); break;
                case "--socket-clients": socketClients = Counts(Value()); break;
                case "--http-clients": httpClients = Counts(Value()); break;
                case "--http-phases": HttpMix.Phases = Value().Split(','); break;
                case "--warmup": HttpMix.WarmUpSeconds = double.Parse(Value(), CultureInfo.InvariantCulture); break;
                case "--min-threads": minThreads = int.Parse(Value(), CultureInfo.InvariantCulture); break;
                case "--city-capacity": cityCapacity = int.Parse(Value(), CultureInfo.InvariantCulture); break;
                case "--no-one-room": oneRoom = false; break;
                default:
                    Console.Error.WriteLine(k_usage);
                    return 2;
            }
        }

        if (mode is not ("transactions" or "http" or "sockets" or "all"))
        {
            Console.Error.WriteLine(k_usage);
            return 2;
        }
        // Listening from the start: every collection pause of the run is heard.
        _ = GcPauses.Instance;
        // Three cases: not given (null) sets a minimum of 64 threads or one per client, whichever
        // is more, so 200 for 200 clients; 0 leaves the pool's own minimum; any other number is
        // used as it is. Above its minimum the pool adds threads only gradually, which would show
        // up as latency at the start of a load.
        if (minThreads != 0)
        {
            ThreadPool.SetMinThreads(minThreads ?? Math.Max(64, clients), minThreads ?? Math.Max(64, clients));
        }
        var folder = Path.Combine(Path.GetTempPath(), "kerbside-load-" + Guid.NewGuid().ToString("N"));
        database ??= Path.Combine(folder, "load.db");
        // Holds the first 20 server lines that do not report status 200, of which five are printed
        // at the end. The cap keeps a run with many failures from growing the list.
        var log = new List<string>();
        await using var host = await LocalServerHost.StartAsync(new LocalServerOptions
        {
            Port = 0,
            DatabasePath = database,
            // The request log is the server's own output: keep it, but off the console, so the tool's lines stay readable.
            Log = line => { if (!line.Contains(" status=200 ", StringComparison.Ordinal)) { lock (log) { if (log.Count < 20) { log.Add(line); } } } },
            Limits = ServerLimits.Default with { CityCapacity = cityCapacity },
        });
        // With the defaults this allows 200 + 16 + 8 = 224 connections, so 200 clients and 16
        // stormers with one request each do not queue inside the handler.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients + stormClients + 8, PooledConnectionLifetime = TimeSpan.FromMinutes(10) })
        {
            BaseAddress = host.BaseUri,
            Timeout = TimeSpan.FromSeconds(60),
        };
        var settings = host.Settings;
        double session = 1_780_000_000;

        Console.WriteLine($"server {host.BaseUrl}, database {database}, {Environment.ProcessorCount} cores");
        var setup = Stopwatch.StartNew();
        // HttpMix skips a client count larger than the array it is given, so the largest one asked
        // for raises the number of clients: 200 with "--http-clients 50,400" becomes 400.
        clients = Math.Max(clients, httpClients?.Max() ?? 0);
        // Only the socket load needs its own largest count: with the defaults, "all" creates 1000
        // accounts and "transactions" 200.
        var accounts = mode is "sockets" or "all" ? Math.Max(clients, socketClients.Max()) : clients;
        var players = new SignedClient[accounts];
        // Sixteen at a time; each pass writes only its own slot of the array, so no lock is
        // needed.
        await Parallel.ForAsync(0, accounts, new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (i, _) =>
        {
            players[i] = new SignedClient(http, settings.DevToken, settings.AppSecret, session + i);
            await players[i].CreateAccountAsync();
        });
        Console.WriteLine($"{accounts} accounts created in {setup.Elapsed.TotalSeconds:0.00} s");
        if (mode is "http" or "all")
        {
            await HttpMix.RunAsync(http, players.Take(clients).ToArray(), httpClients ?? [50, clients], seconds, rate);
        }
        if (mode is "sockets" or "all")
        {
            // The same counts with every player in one room, on a server of its own beside this one: the figures of
            // one room and of instances come from the same run.
            if (oneRoom)
            {
                await SingleRoomAsync(Path.Combine(folder, "one-room.db"), socketClients, seconds, session);
            }
            await SocketLoad.RunAsync(host.BaseUri, players, socketClients, seconds, $"instances of {cityCapacity}");
        }
        if (mode is "transactions" or "all")
        {
            await TransactionsAndStormAsync(http, settings, players.Take(clients).ToArray(), seconds, stormClients, session);
        }

        foreach (var line in log.Take(5))
        {
            Console.WriteLine("server: " + line);
        }
        // Stopped here rather than at the end of the scope, because by default its database lies
        // in the folder deleted next. The "await using" disposes the host a second time on return.
        await host.DisposeAsync();
        if (Directory.Exists(folder))
        {
            // A database named with --db is not placed in this folder, so it stays unless its path
            // points there.
            Directory.Delete(folder, recursive: true);
        }
        return 0;
    }

    /// <summary>
    /// Creates accounts of its own, because the main server's players exist only in that server's
    /// database. Its capacity of int.MaxValue keeps the players from being split into instances,
    /// and its server is disposed before the method returns, so it does not run beside the next
    /// load.
    /// </summary>
    private static async Task SingleRoomAsync(string database, int[] counts, double seconds, double session)
    {
        await using var host = await LocalServerHost.StartAsync(new LocalServerOptions
        {
            Port = 0,
            DatabasePath = database,
            Log = _ => { },
            Limits = ServerLimits.Default with { CityCapacity = int.MaxValue },
        });
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 40 }) { BaseAddress = host.BaseUri, Timeout = TimeSpan.FromSeconds(60) };
        var players = new SignedClient[counts.Max()];
        await Parallel.ForAsync(0, players.Length, new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (i, _) =>
        {
            players[i] = new SignedClient(http, host.Settings.DevToken, host.Settings.AppSecret, session + i);
            await players[i].CreateAccountAsync();
        });
        await SocketLoad.RunAsync(host.BaseUri, players, counts, seconds, "one room", flooder: false);
    }

    /// <summary>
    /// "50,200" gives [50, 200]; an empty or non-numeric entry throws from int.Parse.
    /// </summary>
    private static int[] Counts(string list) => list.Split(',').Select(n => int.Parse(n, CultureInfo.InvariantCulture)).ToArray();

    private static async Task TransactionsAndStormAsync(HttpClient http, Kerbside.LocalServer.Settings.ServerSettings settings, SignedClient[] players, double seconds, int stormClients, double session)
    {
        var clients = players.Length;

        // Transactions: every client sends back to back for the whole run.
        await RunAsync(players, TimeSpan.FromSeconds(2), new Latencies(), new int[1]);
        // Fresh collectors: the two-second round before this one wrote to throwaway ones, so its
        // warm-up times and failures are not in the figures.
        var latencies = new Latencies();
        var failures = new int[1];
        var clock = Stopwatch.StartNew();
        await RunAsync(players, TimeSpan.FromSeconds(seconds), latencies, failures);
        // Measured rather than taken from the option, since clients finish the request in flight
        // after the deadline: 10,100 requests in 10.1 s are 1000 a second.
        var elapsed = clock.Elapsed.TotalSeconds;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"transactions ({s_mix}): {clients} clients, {latencies.Count} requests in {elapsed:0.0} s = {latencies.Count / elapsed:0} req/s, p50 {latencies.Percentile(0.5):0.00} ms, p99 {latencies.Percentile(0.99):0.00} ms, {failures[0]} not 200"));

        // Storm: one player alone, then with clients sending wrong-key logins for their own accounts.
        var other = new SignedClient(http, settings.DevToken, settings.AppSecret, session + clients + 1);
        await other.CreateAccountAsync();
        var quiet = new Latencies();
        await RunAsync([other], TimeSpan.FromSeconds(Math.Min(5, seconds)), quiet, new int[1]);
        var stormers = players.Take(stormClients).ToArray();
        using var stop = new CancellationTokenSource();
        var stormStatuses = new Dictionary<int, int>();
        // Select is lazy, so it is the ToArray at the end that starts the loops; without it no
        // login would be sent until the WhenAll below.
        var storm = stormers.Select(async client =>
        {
            while (!stop.IsCancellationRequested)
            {
                var (status, _) = await client.TimedAsync("login", new JsonObject
                {
                    ["secretkey"] = client.PlayerId.ToString(CultureInfo.InvariantCulture) + ".not-the-key",
                    ["data_versions"] = SignedClient.AllTablesCurrent(),
                }, withIdentity: false);
                // The storm's loops share this dictionary and may resume on different threads. The
                // report reads it without the lock, after all loops have ended.
                lock (stormStatuses)
                {
                    stormStatuses[status] = stormStatuses.GetValueOrDefault(status) + 1;
                }
            }
        }).ToArray();
        // Lets the storm get going before the other player is measured.
        await Task.Delay(500);
        var stormed = new Latencies();
        await RunAsync([other], TimeSpan.FromSeconds(seconds), stormed, new int[1]);
        // The loops look at the token only between logins, so each finishes its current one and
        // ends normally; the wait that follows therefore throws no cancellation.
        await stop.CancelAsync();
        await Task.WhenAll(storm);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"storm: other player p50 {quiet.Percentile(0.5):0.00} ms alone, {stormed.Percentile(0.5):0.00} ms (p99 {stormed.Percentile(0.99):0.00} ms) during {stormClients} clients' wrong-key logins; login answers {string.Join(", ", stormStatuses.OrderBy(s => s.Key).Select(s => $"{s.Key}: {s.Value}"))}"));

    }

    /// <summary>
    /// A closed loop: each client sends its next request only once the last is answered, so slower
    /// answers also mean fewer requests. An answer other than 200 is counted as a failure and its
    /// time is kept too. The failures come in an array because an async lambda cannot capture a ref
    /// parameter.
    /// </summary>
    private static Task RunAsync(SignedClient[] clients, TimeSpan duration, Latencies latencies, int[] failures)
    {
        // The deadline in Stopwatch ticks, of which Frequency make a second. It is checked only
        // before a send, so a zero duration sends nothing.
        var until = Stopwatch.GetTimestamp() + (long)(duration.TotalSeconds * Stopwatch.Frequency);
        return Task.WhenAll(clients.Select(async client =>
        {
            var own = new List<double>(4096);
            var lesson = 0;
            while (Stopwatch.GetTimestamp() < until)
            {
                // When alternating, even steps write and odd ones read, so every client begins
                // with a write.
                var write = s_mix switch { "reads" => false, "writes" => true, _ => lesson % 2 == 0 };
                // Halving first moves the id on by one per write when alternating: steps 0, 2 and
                // 10 send lessons 0, 1 and 5, and step 12 starts again at 0. With writes only,
                // each id is sent twice in a row.
                var (status, ms) = write
                    ? await client.TimedAsync("completeTutorialLesson", new JsonObject { ["lesson_id"] = lesson / 2 % 6 })
                    : await client.TimedAsync("fetchMail", new JsonObject());
                lesson++;
                own.Add(ms);
                if (status != 200)
                {
                    Interlocked.Increment(ref failures[0]);
                }
            }
            // Handed over once at the end, so clients do not contend for the shared lock while
            // they are being timed.
            latencies.Add(own);
        }));
    }
}
