using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;

namespace Kerbside.LoadTool;

/// <summary>
/// "http": the realistic mix of a playing client's transactions, closed-loop (each client back to back) and paced
/// (every client at an even share of a target rate), beside the unsigned "ping" of the same clients in the same
/// run: the ping is what the HTTP stack and loopback cost alone.
/// </summary>
internal static class HttpMix
{
    /// <summary>One client's cycle: 4 reads, 6 writes, as a session in the city sends them.</summary>
    private static readonly Func<int, (string Handler, JsonObject Body)>[] s_cycle =
    [
        _ => ("fetchMail", new JsonObject()),
        i => ("completeTutorialLesson", new JsonObject { ["lesson_id"] = i % 6 }),
        _ => ("getGameParams", new JsonObject { ["data_versions"] = SignedClient.AllTablesCurrent() }),
        _ => ("updateSeasonTasks", new JsonObject()),
        _ => ("pollChatHistory", new JsonObject { ["rooms"] = new JsonObject { ["world:city"] = 0 }, ["last_time"] = 0, ["poll_interval"] = 30 }),
        _ => ("findSocketServerLogic", new JsonObject()),
        _ => ("playerLevelUp", new JsonObject { ["level"] = 1, ["xp"] = 0 }),
        i => ("completeTutorialLesson", new JsonObject { ["lesson_id"] = (i + 3) % 6 }),
        _ => ("resumeGame", new JsonObject { ["data_versions"] = SignedClient.AllTablesCurrent() }),
        _ => ("updateSeasonTasks", new JsonObject()),
    ];

    /// <summary>Seconds of each kind of load before it is measured (the server's code is compiled fully meanwhile).</summary>
    public static double WarmUpSeconds { get; set; } = 3;

    /// <summary>The phases run for each client count: "ping", "closed", "paced" (all three unless told).</summary>
    public static string[] Phases { get; set; } = ["ping", "closed", "paced"];

    public static async Task RunAsync(HttpClient http, SignedClient[] all, int[] counts, double seconds, double pacedRate)
    {
        foreach (var clients in counts.Distinct().Where(n => n <= all.Length))
        {
            var players = all.Take(clients).ToArray();
            ProcessCost cost;
            if (Phases.Contains("ping"))
            {
                await WarmUpAsync(players, Ping(http));
                var ping = new Latencies();
                cost = ProcessCost.Now();
                Report($"ping (unsigned baseline), {clients} clients", ping, await Closed(players, seconds, Ping(http), ping, new int[1]), 0, cost);
            }

            await WarmUpAsync(players, Mix);
            var failures = new int[1];
            if (Phases.Contains("closed"))
            {
                var mix = new Latencies();
                cost = ProcessCost.Now();
                Report($"mix, closed loop, {clients} clients", mix, await Closed(players, seconds, Mix, mix, failures), failures[0], cost);
            }

            if (Phases.Contains("paced"))
            {
                var paced = new Latencies();
                failures[0] = 0;
                cost = ProcessCost.Now();
                Report($"mix, paced at {pacedRate:0}/s, {clients} clients", paced, await Paced(players, seconds, pacedRate, paced, failures), failures[0], cost);
            }
        }
    }

    private static async Task WarmUpAsync(SignedClient[] players, Func<SignedClient, int, Task<(int, double)>> send)
    {
        await Closed(players, WarmUpSeconds, send, new Latencies(), new int[1]);
        await WarmUp.UntilCompiledAsync(() => Closed(players, 1, send, new Latencies(), new int[1]));
    }

    private static Func<SignedClient, int, Task<(int, double)>> Ping(HttpClient http) => async (_, _) =>
    {
        var started = Stopwatch.GetTimestamp();
        using var response = await http.PostAsync("ping", null);
        await response.Content.ReadAsStringAsync();
        return ((int)response.StatusCode, Stopwatch.GetElapsedTime(started).TotalMilliseconds);
    };

    private static Task<(int, double)> Mix(SignedClient client, int step)
    {
        var (handler, body) = s_cycle[step % s_cycle.Length](step / s_cycle.Length);
        return client.TimedAsync(handler, body);
    }

    private static async Task<double> Closed(SignedClient[] clients, double seconds, Func<SignedClient, int, Task<(int, double)>> send, Latencies latencies, int[] failures)
    {
        var clock = Stopwatch.StartNew();
        var until = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
        await Task.WhenAll(clients.Select(async (client, index) =>
        {
            // Grown as it fills: lists made large up front would be the collector's survivors to copy, the tool's and not the server's.
            var own = new List<double>();
            for (var step = index; Stopwatch.GetTimestamp() < until; step++)
            {
                var (status, ms) = await send(client, step);
                own.Add(ms);
                if (status != 200)
                {
                    Interlocked.Increment(ref failures[0]);
                }
            }
            latencies.Add(own);
        }));
        return clock.Elapsed.TotalSeconds;
    }

    // Each client sends on its own even schedule; a late answer does not delay the next send's slot beyond itself.
    private static async Task<double> Paced(SignedClient[] clients, double seconds, double rate, Latencies latencies, int[] failures)
    {
        var interval = clients.Length / rate;
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(clients.Select(async (client, index) =>
        {
            var own = new List<double>((int)(seconds / interval) + 2);
            var next = interval * index / clients.Length;
            for (var step = index; next < seconds; step++, next += interval)
            {
                var wait = next - clock.Elapsed.TotalSeconds;
                if (wait > 0)
                {
                    await Task.Delay(TimeSpan.FromSeconds(wait));
                }
                var (status, ms) = await Mix(client, step);
                own.Add(ms);
                if (status != 200)
                {
                    Interlocked.Increment(ref failures[0]);
                }
            }
            latencies.Add(own);
        }));
        return clock.Elapsed.TotalSeconds;
    }

    private static void Report(string what, Latencies latencies, double elapsed, int failures, ProcessCost cost)
    {
        var types = GcPauses.Instance.TopTypes(25);
        if (types.Length > 0)
        {
            Console.WriteLine($"{what}: allocated most: {types}");
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{what}: {latencies.Count} requests in {elapsed:0.0} s = {latencies.Count / elapsed:0} req/s, p50 {latencies.Percentile(0.5):0.00} ms, p99 {latencies.Percentile(0.99):0.00} ms, {failures} not 200; {cost.Since(latencies.Count, "request")}"));
    }
}
