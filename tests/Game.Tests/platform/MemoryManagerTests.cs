/*
 * Checks the block arithmetic of MemoryManager, its conversion to megabytes, and the report built
 * from the peak that is recorded when the component is added.
 */
using System.Globalization;
using Kerbside.Engine;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Platform;

public class MemoryManagerTests
{
    /// <summary>
    /// Blocks are 384 bytes and a remainder is dropped: 31457280 / 384 = 81920, 1000 / 384 gives 2,
    /// and 383 gives an empty array, not null.
    /// </summary>
    [Theory]
    [InlineData(30L << 20, 81920)]
    [InlineData(1000L, 2)]
    [InlineData(383L, 0)]
    public void Allocate_makes_whole_blocks(long bytes, int blocks)
    {
        Assert.Equal(blocks, MemoryManager.Allocate(bytes, false)!.Length);
        // With true as the second argument nothing is handed back, whatever the size.
        Assert.Null(MemoryManager.Allocate(bytes, true));
    }

    [Theory]
    [InlineData(1048576L, 1f)]
    [InlineData(1572864L, 1.5f)]
    [InlineData(0L, 0f)]
    public void Bytes_to_megabytes(long bytes, float mb) => Assert.Equal(mb, MemoryManager.BytesToMb(bytes));

    [Fact]
    public void Pre_warm_records_the_peak_and_the_report_reads_it()
    {
        using var host = new HeadlessHost();
        using var culture = new CultureScope("en-US");
        new SceneObject("Memory").AddComponent<MemoryManager>();
        Assert.True(MemoryManager.m_inited);
        Assert.True(MemoryManager.m_ceiling >= 30L << 20, "the peak holds the 30 MB of blocks");
        string[] lines = MemoryManager.GetMemoryString().Split('\n');
        // The report ends with a line break, so the last piece of the split is empty.
        Assert.Equal("", lines[^1]);
        string system = lines.Single(l => l.StartsWith("System: ", StringComparison.Ordinal));
        Assert.Matches(@"^System: [\d,]+\.\d\d / [\d,]+\.\d\d$", system);
        // The second figure is the recorded peak. It is formatted here with the invariant culture,
        // whose separators match those of the en-US culture set above.
        Assert.EndsWith(" / " + MemoryManager.BytesToMb(MemoryManager.m_ceiling).ToString("n2", CultureInfo.InvariantCulture), system, StringComparison.Ordinal);
    }
}
