using System.Buffers.Text;
using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Kerbside.LoadTool;

/// <summary>
/// "sockets": players in the city, each on its own WebSocket with one car, sending an update 5 times a second;
/// every other player hears each one. The relay time is from the sender's send to a receiver's read (one clock:
/// the tool and the server share the process). "flooder": one socket sends updates as fast as it can among the
/// others, whose relay times and deliveries are measured. Each player is placed by discovery
/// ("findSocketServerLogic") as the game is, and hears the players of its own city instance.
/// </summary>
internal static class SocketLoad
{
    /// <param name="label">What the server's placing is ("one room", "instances of 100"), printed with each figure.</param>
    public static async Task RunAsync(Uri baseUri, SignedClient[] accounts, int[] counts, double seconds, string label, bool flooder = true)
    {
        foreach (var count in counts.Where(c => c <= accounts.Length))
        {
            await RunOnceAsync(baseUri, accounts.Take(count).ToArray(), seconds, flooder: false, label);
        }
        if (flooder)
        {
            await RunOnceAsync(baseUri, accounts.Take(Math.Min(50, accounts.Length)).ToArray(), seconds, flooder: true, label);
        }
    }

    private static async Task RunOnceAsync(Uri baseUri, SignedClient[] accounts, double seconds, bool flooder, string place)
    {
        var players = new Player[accounts.Length];
        await Parallel.ForAsync(0, accounts.Length, new ParallelOptions { MaxDegreeOfParallelism = 32 }, async (i, _) =>
        {
            players[i] = await Player.JoinAsync(baseUri, accounts[i]);
        });
        var rooms = players.GroupBy(p => p.Room).ToDictionary(g => g.Key, g => g.Count());
        using var stop = new CancellationTokenSource();
        // Each loop on a pool thread of its own start: a read that completes at once would otherwise run on here.
        var receiving = players.Select(p => Task.Run(() => p.Socket.RunAsync(p.OnText, stop.Token))).ToArray();
        // Warm up, then measure.
        await WarmUp.UntilCompiledAsync(() =>
            Task.WhenAll(players.Select((p, i) => Task.Run(() => p.SendLoopAsync(1.0, i, players.Length, flood: false, measured: false)))));
        // Relays of the warm-up still on their way are not counted.
        await Task.Delay(500);
        foreach (var p in players)
        {
            p.Reset();
        }
        var cost = ProcessCost.Now();
        var sending = players.Select((p, i) => Task.Run(() => p.SendLoopAsync(seconds, i, players.Length, flood: flooder && i == 0, measured: true))).ToArray();
        await Task.WhenAll(sending);
        // Let the last relays arrive.
        await Task.Delay(1000);
        var spent = ProcessCost.Now();
        await stop.CancelAsync();
        await Task.WhenAll(receiving);

        var measured = flooder ? players.Skip(1).ToArray() : players;
        var histogram = new long[Player.Buckets];
        long heard = 0;
        foreach (var p in measured)
        {
            for (var b = 0; b < histogram.Length; b++)
            {
                histogram[b] += p.Histogram[b];
            }
            heard += p.HeardFromPaced;
        }
        var pacedSent = players.Where((_, i) => !(flooder && i == 0)).Sum(p => (long)p.Sent);
        // Each paced update is heard by the measured others of the sender's instance.
        var measuredRooms = measured.GroupBy(p => p.Room).ToDictionary(g => g.Key, g => g.Count());
        var expected = players.Where((_, i) => !(flooder && i == 0))
            .Sum(p => (long)p.Sent * (measuredRooms.GetValueOrDefault(p.Room) - (measured.Contains(p) ? 1 : 0)));
        var label = (flooder
            ? $"sockets: 1 flooder ({players[0].Sent / seconds:0} updates/s) among {players.Length}"
            : $"sockets: {players.Length} clients x 5 updates/s") + $" [{place}: {rooms.Count} instance(s), largest {rooms.Values.Max()}]";
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{label}: relay p50 {Percentile(histogram, 0.5):0.00} ms, p99 {Percentile(histogram, 0.99):0.00} ms, {heard:N0} of {expected:N0} relays heard ({100.0 * heard / Math.Max(1, expected):0.0} %); {cost.Until(spent, heard, "relay heard")}"));
        foreach (var p in players)
        {
            p.Socket.Dispose();
        }
    }

    private static double Percentile(long[] histogram, double fraction)
    {
        var total = histogram.Sum();
        if (total == 0)
        {
            return double.NaN;
        }
        var target = (long)Math.Ceiling(fraction * total);
        long seen = 0;
        for (var b = 0; b < histogram.Length; b++)
        {
            seen += histogram[b];
            if (seen >= target)
            {
                return Player.BucketMilliseconds(b);
            }
        }
        return double.PositiveInfinity;
    }

    private sealed class Player
    {
        // 0.05 ms steps to 10 ms, then 1 ms steps to 10 s.
        public const int Buckets = 200 + 10_000;

        private static readonly byte[] s_stamp = "\"t\":"u8.ToArray();
        private static readonly byte[] s_update = "42[\"vehicles/update\""u8.ToArray();
        private static readonly byte[] s_fromFlooder = "\"f\":1"u8.ToArray();
        private static readonly byte[] s_measured = "\"m\":1"u8.ToArray();

        private int m_netId;

        public RawSocket Socket { get; } = new();
        public long[] Histogram { get; private set; } = new long[Buckets];
        public long HeardFromPaced;
        public int Sent;

        /// <summary>The city instance discovery placed the player in.</summary>
        public string Room { get; private set; } = "";

        public static double BucketMilliseconds(int bucket) => bucket < 200 ? (bucket + 1) * 0.05 : 10 + (bucket - 199);

        private static int Bucket(double ms) => ms < 10 ? (int)(ms / 0.05) : Math.Min(Buckets - 1, 200 + (int)(ms - 10));

        public void Reset()
        {
            Histogram = new long[Buckets];
            Interlocked.Exchange(ref HeardFromPaced, 0);
            Sent = 0;
        }

        public static async Task<Player> JoinAsync(Uri baseUri, SignedClient account)
        {
            var player = new Player();
            // Placed as the game places a player: discovery first, then the socket.
            var (status, reply) = await account.PostAsync("findSocketServerLogic", new System.Text.Json.Nodes.JsonObject(), withIdentity: true);
            var data = status == 200 ? System.Text.Json.Nodes.JsonNode.Parse(reply)?[0]?["data"]?.GetValue<string>() : null;
            player.Room = (data is null ? null : System.Text.Json.Nodes.JsonNode.Parse(data)?["server_data"]?["room_id"]?.GetValue<string>())
                ?? throw new InvalidOperationException($"findSocketServerLogic answered {status}: {reply}");
            await player.Socket.ConnectAsync(baseUri.Host, baseUri.Port, string.Create(CultureInfo.InvariantCulture,
                $"/socket.io/?EIO=4&transport=websocket&player_id={account.PlayerId}&authtoken={Uri.EscapeDataString(account.AuthToken)}"));
            await player.ExpectAsync("0{");
            await player.SendAsync("40");
            await player.ExpectAsync("42[\"authenticated\"");
            await player.SendAsync("420[\"vehicles\",{\"_c\":\"add\",\"_i\":0,\"p\":[0,0,0]}]");
            var ack = await player.ExpectAsync("430[");
            var at = ack.IndexOf("\"_i\":", StringComparison.Ordinal) + 5;
            player.m_netId = int.Parse(ack.AsSpan(at, ack.IndexOf('}', at) - at), CultureInfo.InvariantCulture);
            return player;
        }

        private async Task<string> ExpectAsync(string prefix)
        {
            while (true)
            {
                var text = await Socket.ReceiveTextAsync();
                if (text.StartsWith(prefix, StringComparison.Ordinal))
                {
                    return text;
                }
            }
        }

        private Task SendAsync(string text) => Socket.SendTextAsync(text);

        public async Task SendLoopAsync(double seconds, int index, int count, bool flood, bool measured)
        {
            var clock = Stopwatch.StartNew();
            var next = 0.2 * index / count;
            var step = 0;
            while (clock.Elapsed.TotalSeconds < seconds)
            {
                if (!flood)
                {
                    var wait = next - clock.Elapsed.TotalSeconds;
                    if (wait > 0)
                    {
                        await Task.Delay(TimeSpan.FromSeconds(wait));
                    }
                    next += 0.2;
                }
                step++;
                var text = string.Create(CultureInfo.InvariantCulture,
                    $"42[\"vehicles\",{{\"_c\":\"update\",\"_i\":{m_netId},\"p\":[{step},0,{index}],\"r\":[0,90,0],{(flood ? "\"f\":1," : "")}{(measured ? "\"m\":1," : "")}\"t\":{Stopwatch.GetTimestamp()}}}]");
                try
                {
                    await SendAsync(text);
                }
                catch (IOException)
                {
                    return;
                }
                Sent++;
            }
        }

        /// <summary>One message heard; true when it is an Engine.IO ping to answer.</summary>
        public bool OnText(ReadOnlyMemory<byte> payload)
        {
            var message = payload.Span;
            if (message.Length == 1 && message[0] == (byte)'2')
            {
                return true;
            }
            // Only the measured phase's relays count: the warm-up's may still be arriving.
            if (!message.StartsWith(s_update) || message.IndexOf(s_fromFlooder) >= 0 || message.IndexOf(s_measured) < 0)
            {
                return false;
            }
            var at = message.IndexOf(s_stamp);
            if (at >= 0 && Utf8Parser.TryParse(message[(at + s_stamp.Length)..], out long sent, out _))
            {
                var ms = (Stopwatch.GetTimestamp() - sent) * 1000.0 / Stopwatch.Frequency;
                Histogram[Bucket(ms)]++;
                Interlocked.Increment(ref HeardFromPaced);
            }
            return false;
        }
    }
}
