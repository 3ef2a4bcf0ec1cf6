using System.Globalization;
using System.Text;
using Kerbside.Engine;

namespace KV;

/// <summary>
/// Grows the managed heap once at start-up (it then holds the space without asking the system
/// again) and reports memory use as text for the debug displays.
/// </summary>
public class MemoryManager : Component
{
    public static long m_ceiling;
    public static bool m_inited;
    public static long m_totalMem;
    public static int m_heapSizeInMB = 30;
    public static int m_blockSize = 384;
    public static bool m_preWarm = true;
    private static readonly StringBuilder g_stringBuilder = new();

    private byte[][]? m_buffer;

    protected override void OnCreated()
    {
        m_totalMem = GC.GetTotalMemory(false);
        if (m_preWarm) m_buffer = Allocate((long)m_heapSizeInMB << 20, false);
        m_ceiling = GC.GetTotalMemory(false);
        if (m_preWarm) m_buffer = null;
        GC.Collect();
        m_totalMem = GC.GetTotalMemory(true);
        m_inited = true;
    }

    /// <summary>numBytes ÷ block size fresh blocks; none when they are to be freed at once.</summary>
    public static byte[][]? Allocate(long numBytes, bool free)
    {
        if (m_blockSize <= 0) throw new InvalidOperationException("MemoryManager: the block size is a positive number of bytes.");
        long count = numBytes / m_blockSize;
        var blocks = new byte[count][];
        for (long i = 0; i < count; i++) blocks[i] = new byte[m_blockSize];
        return free ? null : blocks;
    }

    public static float BytesToMb(long bytes) => bytes * (1f / (1 << 20));

    /// <summary>The report: the managed heap (development builds), then the memory in use against the start-up peak.</summary>
    public static string GetMemoryString()
    {
        g_stringBuilder.Clear();
        if (Debug.isDebugBuild)
        {
            GCMemoryInfo info = GC.GetGCMemoryInfo();
            AppendLine("Managed: ", GC.GetTotalMemory(false), info.TotalCommittedBytes);
        }
        if (m_preWarm)
        {
            m_totalMem = GC.GetTotalMemory(false);
            AppendLine("System: ", m_totalMem, m_ceiling);
        }
        return g_stringBuilder.ToString();
    }

    /// <summary>The platform's low-memory message; nothing to do.</summary>
    public void OnLowMemoryWarning(string msg)
    {
    }

    private static void AppendLine(string label, long first, long second)
    {
        CultureInfo culture = CultureInfo.CurrentCulture;
        g_stringBuilder.Append(label)
            .Append(BytesToMb(first).ToString("n2", culture))
            .Append(" / ")
            .Append(BytesToMb(second).ToString("n2", culture))
            .Append('\n');
    }
}
