/*
 * Measures what it costs to carry 40 cars' poses from a sender to a receiver, by three routes over
 * the same motion. Pose computes a car's state from its index and a tick number; WriteCar and
 * ReadCar pass it through a pair of syncers as JSON text, WriteCarState and ReadCarState hand the
 * dictionary over directly, and PlainJson writes the raw floats. Syncers keep state between ticks,
 * so sender i stays paired with receiver i for the whole run. Setup fills the pairs and prints
 * average message sizes, which come from separate loops.
 */
using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using KVNet;
using MiniJSON;

namespace Kerbside.Bench;

/// <summary>
/// One replication tick (0.2 s) of 40 remote cars through <see cref="NetSyncer"/>: the sending side writes each
/// car's keys ("p", "r", "v", "av", "a", quantised, only the changed ones) and turns the changed keys into the
/// update's JSON; the receiving side parses each update and reads every key back. Beside it, the obvious
/// alternative: every key every tick as plain floats, written and read the same way.
/// </summary>
[MemoryDiagnoser]
public class ReplicationBenchmarks
{
    public const int CarCount = 40;

    /// <summary>
    /// Index i is the same car in both arrays. A message holds just the keys that changed since
    /// that sender's earlier ones, so it only makes sense to the receiver that got those too.
    /// </summary>
    private readonly NetSyncer[] m_senders = new NetSyncer[CarCount];
    private readonly NetSyncer[] m_receivers = new NetSyncer[CarCount];
    /// <summary>
    /// Scratch message for PlainFloatsTick. PlainJson empties and refills it for each car and only
    /// the resulting text is kept, so one dictionary serves all 40.
    /// </summary>
    private readonly Dictionary<string, object?> m_plain = new();
    /// <summary>
    /// Raised before use and not reset, so each call sees new poses; a repeated tick would leave
    /// the syncers without changed keys to send.
    /// </summary>
    private int m_tick;

    [GlobalSetup]
    public void Setup()
    {
        for (var i = 0; i < CarCount; i++)
        {
            m_senders[i] = new NetSyncer();
            m_senders[i].AlwaysSend("_i", 1000 + i);
            m_receivers[i] = new NetSyncer();
        }
        // The size loops create their own syncers, so the pairs above still have no pose written
        // when the benchmark starts.
        Console.WriteLine($"// bytes per car update on the wire: syncer {SyncerBytesPerUpdate():0.0}, plain floats {PlainBytesPerUpdate():0.0}");
    }

    /// <summary>A car driving a curve at about 20 m/s: every key moves each tick.</summary>
    private static void Pose(int car, int tick, out Vector3 p, out Vector3 r, out Vector3 v, out Vector3 av, out float a)
    {
        // Each car runs the same curve 1.7 s ahead of the one before it. A radius of 150 m at 0.15
        // rad/s gives the 22.5 m/s used in v, so v is the derivative of p in X and Z. Car 0 at
        // tick 10 has t = 2 and heading 0.3 rad, a yaw of about 17.2 degrees.
        float t = tick * 0.2f + car * 1.7f;
        float heading = t * 0.15f;
        p = new Vector3(150f * MathF.Sin(heading) + car * 12.5f, 0.42f + 0.02f * MathF.Sin(t * 3), 150f * MathF.Cos(heading) - car * 7.25f);
        r = new Vector3(1.5f * MathF.Sin(t), (heading * 57.29578f % 360f + 360f) % 360f, 359.2f);
        v = new Vector3(22.5f * MathF.Cos(heading), 0.05f * MathF.Sin(t * 5), -22.5f * MathF.Sin(heading));
        av = new Vector3(0.01f * MathF.Sin(t), 0.15f + 0.02f * MathF.Sin(t * 2), 0);
        a = 1.25f + 0.5f * MathF.Sin(t * 0.7f);
    }

    private static string WriteCar(NetSyncer syncer, int car, int tick)
    {
        Pose(car, tick, out var p, out var r, out var v, out var av, out var a);
        // The last argument sets the quantising for a key and is the same here as in the matching
        // read: 10 for p, r and v, 100 for av and a.
        syncer.UpdateData("p", p, 10);
        syncer.UpdateData("r", r, 10);
        syncer.UpdateData("v", v, 10);
        syncer.UpdateData("av", av, 100);
        syncer.UpdateData("a", a, 100);
        var send = syncer.GetSendData();
        send["_c"] = "update";
        string json = Json.Serialize(send);
        // The text is complete by now, so the dictionary can be emptied. WriteCarState must not do
        // this, because its receiver still needs the entries.
        send.Clear();
        return json;
    }

    private static float ReadCar(NetSyncer syncer, string json)
    {
        syncer.ReadUpdate((Dictionary<string, object?>)Json.Deserialize(json)!);
        Vector3 p = default, r = default, v = default, av = default;
        syncer.ReadUpdatedData("p", ref p, 10);
        syncer.ReadUpdatedData("r", ref r, 10);
        syncer.ReadUpdatedData("v", ref v, 10);
        syncer.ReadUpdatedData("av", ref av, 100);
        syncer.ReadUpdatedData("a", out float a, 100);
        // One component of each key goes into the returned sum, so the result depends on all five
        // reads.
        return p.X + r.Y + v.Z + av.Y + a;
    }

    [Benchmark(Baseline = true, Description = "40 cars, every key as floats")]
    public float PlainFloatsTick()
    {
        m_tick++;
        float sum = 0;
        for (var i = 0; i < CarCount; i++)
        {
            string json = PlainJson(i, m_tick, m_plain);
            var data = (Dictionary<string, object?>)Json.Deserialize(json)!;
            // The whole text is parsed although only p's X and a are summed. Convert accepts
            // whichever boxed number type the parser produced, where an unboxing cast would need
            // the exact one.
            sum += (float)Convert.ToDouble(((List<object?>)data["p"]!)[0], System.Globalization.CultureInfo.InvariantCulture)
                + (float)Convert.ToDouble(data["a"], System.Globalization.CultureInfo.InvariantCulture);
        }
        return sum;
    }

    [Benchmark(Description = "40 cars through NetSyncer and the JSON text")]
    public float SyncerTick()
    {
        m_tick++;
        float sum = 0;
        for (var i = 0; i < CarCount; i++)
        {
            sum += ReadCar(m_receivers[i], WriteCar(m_senders[i], i, m_tick));
        }
        return sum;
    }

    [Benchmark(Description = "40 cars through NetSyncer, without the JSON text")]
    public float SyncerOnlyTick()
    {
        m_tick++;
        float sum = 0;
        for (var i = 0; i < CarCount; i++)
        {
            // The dictionary goes straight from sender to receiver, so the gap to SyncerTick is
            // the cost of writing and parsing the text.
            sum += ReadCarState(m_receivers[i], WriteCarState(m_senders[i], i, m_tick));
        }
        return sum;
    }

    // The syncer's own work on the sending side: the change rules and the message's keys (the socket writes the text).
    private static Dictionary<string, object?> WriteCarState(NetSyncer syncer, int car, int tick)
    {
        Pose(car, tick, out var p, out var r, out var v, out var av, out var a);
        syncer.UpdateData("p", p, 10);
        syncer.UpdateData("r", r, 10);
        syncer.UpdateData("v", v, 10);
        syncer.UpdateData("av", av, 100);
        syncer.UpdateData("a", a, 100);
        var send = syncer.GetSendData();
        send["_c"] = "update";
        return send;
    }

    private static float ReadCarState(NetSyncer syncer, Dictionary<string, object?> message)
    {
        syncer.ReadUpdate(message);
        // The reads below ask the syncer, not the message, so ReadUpdate has to come before this.
        message.Clear();
        Vector3 p = default, r = default, v = default, av = default;
        syncer.ReadUpdatedData("p", ref p, 10);
        syncer.ReadUpdatedData("r", ref r, 10);
        syncer.ReadUpdatedData("v", ref v, 10);
        syncer.ReadUpdatedData("av", ref av, 100);
        syncer.ReadUpdatedData("a", out float a, 100);
        return p.X + r.Y + v.Z + av.Y + a;
    }

    private static string PlainJson(int car, int tick, Dictionary<string, object?> message)
    {
        Pose(car, tick, out var p, out var r, out var v, out var av, out var a);
        message.Clear();
        message["p"] = new List<object?> { p.X, p.Y, p.Z };
        message["r"] = new List<object?> { r.X, r.Y, r.Z };
        message["v"] = new List<object?> { v.X, v.Y, v.Z };
        message["av"] = new List<object?> { av.X, av.Y, av.Z };
        message["a"] = a;
        message["_i"] = 1000 + car;
        message["_c"] = "update";
        return Json.Serialize(message);
    }

    // What the socket carries for one update: 42["vehicles",{...}] in UTF-8.
    private static int WireBytes(string json) => Encoding.UTF8.GetByteCount("42[\"vehicles\",") + Encoding.UTF8.GetByteCount(json) + 1;

    public static double SyncerBytesPerUpdate()
    {
        var syncers = Enumerable.Range(0, CarCount).Select(i =>
        {
            var s = new NetSyncer();
            s.AlwaysSend("_i", 1000 + i);
            return s;
        }).ToArray();
        long bytes = 0;
        int updates = 0;
        for (var tick = 1; tick <= 100; tick++)
        {
            for (var i = 0; i < CarCount; i++)
            {
                string json = WriteCar(syncers[i], i, tick);
                // Tick 1 is written but not counted: a new syncer has nothing to compare with, so
                // its first update is not typical of the stream.
                if (tick > 1 && json.Length > 0)
                {
                    bytes += WireBytes(json);
                    updates++;
                }
            }
        }
        return (double)bytes / updates;
    }

    public static double PlainBytesPerUpdate()
    {
        long bytes = 0;
        var message = new Dictionary<string, object?>();
        // Starts at 2 to average over the same ticks as the syncer's figure: 99 ticks of 40 cars,
        // 3,960 updates.
        for (var tick = 2; tick <= 100; tick++)
        {
            for (var i = 0; i < CarCount; i++)
            {
                bytes += WireBytes(PlainJson(i, tick, message));
            }
        }
        return (double)bytes / (99 * CarCount);
    }
}
