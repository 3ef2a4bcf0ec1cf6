using System.Buffers.Text;
using System.Diagnostics;
using System.Globalization;
using System.Net.WebSockets;
using System.Text;

namespace Kerbside.LoadTool;

/// <summary>
/// "sockets": players in the city, each on its own WebSocket with one car, sending an update 5 times a second;
/// every other player hears each one. The relay time is from the sender's send to a receiver's read (one clock:
/// the tool and the server share the process). "flooder": one socket sends updates as fast as it can among the
/// others, whose relay times and deliveries are measured.
/// </summary>
internal static class SocketLoad
{
    public static async Task RunAsync(Uri baseUri, SignedClient[] accounts, int[] counts, double seconds)
    {
        foreach (var count in counts.Where(c => c <= accounts.Length))
        {
            await RunOnceAsync(baseUri, accounts.Take(count).ToArray(), seconds, flooder: false);
        }
        await RunOnceAsync(baseUri, accounts.Take(Math.Min(50, accounts.Length)).ToArray(), seconds, flooder: true);
    }

    private static async Task RunOnceAsync(Uri baseUri, SignedClient[] accounts, double seconds, bool flooder)
    {
        var players = new Player[accounts.Length];
        await Parallel.ForAsync(0, accounts.Length, new ParallelOptions { MaxDegreeOfParallelism = 32 }, async (i, _) =>
        {
            players[i] = await Player.JoinAsync(baseUri, accounts[i]);
        });
        using var stop = new CancellationTokenSource();
        var receiving = players.Select(p => p.ReceiveLoopAsync(stop.Token)).ToArray();
        // Warm up, then measure.
        var warm = players.Select((p, i) => p.SendLoopAsync(1.0, i, players.Length, flood: false)).ToArray();
        await Task.WhenAll(warm);
        foreach (var p in players)
        {
            p.Reset();
        }
        var sending = players.Select((p, i) => p.SendLoopAsync(seconds, i, players.Length, flood: flooder && i == 0)).ToArray();
        await Task.WhenAll(sending);
        // Let the last relays arrive.
        await Task.Delay(1000);
        await stop.CancelAsync();
        foreach (var p in players)
        {
            p.Socket.Abort();
        }
        await Task.WhenAll(receiving.Select(r => r.ContinueWith(_ => { }, TaskScheduler.Default)));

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
        var expected = pacedSent * (measured.Length - 1);
        var label = flooder
            ? $"sockets: 1 flooder ({players[0].Sent / seconds:0} updates/s) among {players.Length}"
            : $"sockets: {players.Length} clients x 5 updates/s";
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{label}: relay p50 {Percentile(histogram, 0.5):0.00} ms, p99 {Percentile(histogram, 0.99):0.00} ms, {heard:N0} of {expected:N0} relays heard ({100.0 * heard / Math.Max(1, expected):0.0} %)"));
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

        private int m_netId;

        public ClientWebSocket Socket { get; } = new();
        public long[] Histogram { get; private set; } = new long[Buckets];
        public long HeardFromPaced;
        public int Sent;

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
            var url = new Uri(string.Create(CultureInfo.InvariantCulture,
                $"ws://{baseUri.Host}:{baseUri.Port}/socket.io/?EIO=4&transport=websocket&player_id={account.PlayerId}&authtoken={Uri.EscapeDataString(account.AuthToken)}"));
            await player.Socket.ConnectAsync(url, CancellationToken.None);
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
            var buffer = new byte[64 * 1024];
            while (true)
            {
                var result = await Socket.ReceiveAsync(buffer, CancellationToken.None);
                var text = Encoding.UTF8.GetString(buffer, 0, result.Count);
                if (text.StartsWith(prefix, StringComparison.Ordinal))
                {
                    return text;
                }
            }
        }

        private Task SendAsync(string text) => Socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None);

        public async Task SendLoopAsync(double seconds, int index, int count, bool flood)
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
                    $"42[\"vehicles\",{{\"_c\":\"update\",\"_i\":{m_netId},\"p\":[{step},0,{index}],\"r\":[0,90,0],{(flood ? "\"f\":1," : "")}\"t\":{Stopwatch.GetTimestamp()}}}]");
                try
                {
                    await SendAsync(text);
                }
                catch (WebSocketException)
                {
                    return;
                }
                Sent++;
            }
        }

        public async Task ReceiveLoopAsync(CancellationToken stop)
        {
            var buffer = new byte[64 * 1024];
            try
            {
                while (!stop.IsCancellationRequested)
                {
                    var result = await Socket.ReceiveAsync(buffer.AsMemory(), stop);
                    if (result.MessageType == WebSocketMessageType.Close)
                    {
                        return;
                    }
                    var message = buffer.AsSpan(0, result.Count);
                    if (!message.StartsWith(s_update) || message.IndexOf(s_fromFlooder) >= 0)
                    {
                        continue;
                    }
                    var at = message.IndexOf(s_stamp);
                    if (at >= 0 && Utf8Parser.TryParse(message[(at + s_stamp.Length)..], out long sent, out _))
                    {
                        var ms = (Stopwatch.GetTimestamp() - sent) * 1000.0 / Stopwatch.Frequency;
                        Histogram[Bucket(ms)]++;
                        Interlocked.Increment(ref HeardFromPaced);
                    }
                }
            }
            catch (Exception e) when (e is OperationCanceledException or WebSocketException or ObjectDisposedException)
            {
            }
        }
    }
}
