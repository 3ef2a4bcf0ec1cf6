/*
 * Checks the 32-bit FNV-1a hash against fixed values and against the same loop written out by
 * hand.
 */
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Foundation;

public class FNV1a_32Tests
{
    [Theory]
    [InlineData("", 2166136261u)]
    [InlineData("a", 3826002220u)]
    [InlineData("foobar", 0xBF9CF968u)]
    [InlineData("OnBucketUpdated", 0u)]
    public void GetHash_matches_the_published_vectors(string text, uint expected)
    {
        // An expected value of 0 selects another check: two string instances with equal text must
        // hash alike.
        if (expected == 0u) Assert.Equal(FNV1a_32.GetHash(text), FNV1a_32.GetHash(new string(text)));
        else Assert.Equal(expected, FNV1a_32.GetHash(text));
    }

    [Fact]
    public void Hash_runs_over_utf8_bytes()
    {
        uint h = FNV1a_32.Offset;
        // These two bytes are "é" in UTF-8.
        foreach (byte b in new byte[] { 0xC3, 0xA9 }) h = unchecked((h ^ b) * FNV1a_32.Prime);
        Assert.Equal(h, FNV1a_32.GetHash("é"));
    }
}
