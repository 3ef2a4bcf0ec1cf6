using System.Diagnostics.Tracing;

namespace Kerbside.LoadTool;

/// <summary>
/// Every garbage-collection pause of the process (from the runtime's suspension of its threads to their restart),
/// heard through the runtime's own events: how many and how long the longest, the figures behind a tail of slow
/// requests that the total pause time alone hides.
/// </summary>
internal sealed class GcPauses : EventListener
{
    public static readonly GcPauses Instance = new();

    private readonly Lock m_lock = new();
    private readonly List<Pause> m_pauses = [];
    private DateTime? m_suspending;
    private double m_suspendMs;
    private int m_generation = -1;
    private long m_promoted;

    /// <summary>One pause: when it began, how long it lasted, how much of it went to stopping the threads, and the deepest generation collected.</summary>
    public readonly record struct Pause(DateTime Start, double Milliseconds, double SuspendMilliseconds, int Generation, long PromotedBytes);

    private GcPauses()
    {
    }

    /// <summary>KERBSIDE_ALLOC_TYPES=1: also count the allocation samples (one per 100 KB allocated) by type, for <see cref="TopTypes"/>.</summary>
    private static bool CountTypes => Environment.GetEnvironmentVariable("KERBSIDE_ALLOC_TYPES") == "1";

    private readonly Dictionary<string, long> m_types = [];

    /// <summary>The types most allocated since the last call, by sampled bytes (empty unless KERBSIDE_ALLOC_TYPES=1).</summary>
    public string TopTypes(int count)
    {
        lock (m_lock)
        {
            var total = Math.Max(1, m_types.Values.Sum());
            var top = string.Join(", ", m_types.OrderByDescending(t => t.Value).Take(count).Select(t => $"{t.Key} {100.0 * t.Value / total:0.0}%"));
            m_types.Clear();
            return top;
        }
    }

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
        {
            // The garbage collector's keyword, at the level that carries the suspend and restart events.
            EnableEvents(source, CountTypes ? EventLevel.Verbose : EventLevel.Informational, (EventKeywords)0x1);
        }
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        switch (e.EventName)
        {
            case "GCSuspendEEBegin_V1":
                lock (m_lock)
                {
                    m_suspending = e.TimeStamp;
                    m_suspendMs = 0;
                    m_generation = -1;
                    m_promoted = 0;
                }
                break;
            case "GCAllocationTick_V4":
                if (e.PayloadNames is { } fields && fields.IndexOf("TypeName") is >= 0 and var typeAt && fields.IndexOf("AllocationAmount64") is >= 0 and var amountAt)
                {
                    var type = e.Payload![typeAt] as string ?? "?";
                    var amount = Convert.ToInt64(e.Payload[amountAt], System.Globalization.CultureInfo.InvariantCulture);
                    lock (m_lock)
                    {
                        m_types[type] = m_types.GetValueOrDefault(type) + amount;
                    }
                }
                break;
            case "GCHeapStats_V2":
                if (e.PayloadNames is { } names)
                {
                    long promoted = 0;
                    for (var i = 0; i < names.Count; i++)
                    {
                        if (names[i] is "TotalPromotedSize0" or "TotalPromotedSize1")
                        {
                            promoted += Convert.ToInt64(e.Payload![i], System.Globalization.CultureInfo.InvariantCulture);
                        }
                    }
                    lock (m_lock)
                    {
                        m_promoted = promoted;
                    }
                }
                break;
            case "GCSuspendEEEnd_V1":
                lock (m_lock)
                {
                    if (m_suspending is { } start)
                    {
                        m_suspendMs = (e.TimeStamp - start).TotalMilliseconds;
                    }
                }
                break;
            case "GCStart_V2":
                if (e.PayloadNames?.IndexOf("Depth") is >= 0 and var depth)
                {
                    lock (m_lock)
                    {
                        m_generation = Math.Max(m_generation, Convert.ToInt32(e.Payload![depth], System.Globalization.CultureInfo.InvariantCulture));
                    }
                }
                break;
            case "GCRestartEEEnd_V1":
                lock (m_lock)
                {
                    if (m_suspending is { } start)
                    {
                        m_pauses.Add(new Pause(start, (e.TimeStamp - start).TotalMilliseconds, m_suspendMs, m_generation, m_promoted));
                        m_suspending = null;
                    }
                }
                break;
        }
    }

    /// <summary>The pauses that began at or after <paramref name="since"/>.</summary>
    public Pause[] Since(DateTime since)
    {
        lock (m_lock)
        {
            return m_pauses.Where(p => p.Start >= since).ToArray();
        }
    }
}
