/*
 * Checks how a car's paint colour and decal list become a JSON string through
 * CustomisableCar.WriteCustomisation and come back through ReadCustomisation. One test pins the
 * exact text and another feeds written text back to the reader. The others hand the reader text
 * with gaps, odd types or broken structure, by way of the Read helper. Bad input must leave
 * defaults in place, and the call must still return normally.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.TestSupport;
using Xunit;

namespace Kerbside.Game.Tests.Vehicles.Customisation;

public class CustomisationStringTests
{
    /// <summary>
    /// The reader takes the colour by reference, so white in the result can also mean that it was
    /// left alone.
    /// </summary>
    private static (Colour Colour, List<DecalManager.Decal> Decals) Read(string? text)
    {
        Colour colour = Colour.White;
        var decals = new List<DecalManager.Decal>();
        CustomisableCar.ReadCustomisation(text, ref colour, decals);
        return (colour, decals);
    }

    [Fact]
    public void WritesEveryKeyInOrderWithPlainDecimals()
    {
        var decal = new DecalManager.Decal { m_texId = "star", m_pos = new Vector2(0.25f, -0.5f), m_rot = 1.5f, m_maskId = 5, m_scale = 2.5f, m_mirrored = true };
        // The circle decal sets only its id, so the second half of the expected text also pins a
        // new Decal's defaults. The match is on exact text: a change of key order or number format
        // fails here.
        string text = CustomisableCar.WriteCustomisation(new Colour(1f, 0.5f, 0f, 1f), [decal, new DecalManager.Decal { m_texId = "circle" }]);
        Assert.Equal(
            "{\"col\":[1,0.5,0,1],\"decals\":[{\"tex\":\"star\",\"col\":[0,0,0,1],\"pos\":[0.25,-0.5],\"rot\":1.5,\"maskid\":5,\"scale\":2.5,\"mirror\":true}," +
            "{\"tex\":\"circle\",\"col\":[0,0,0,1],\"pos\":[0,0],\"rot\":0,\"maskid\":15,\"scale\":1,\"mirror\":false}]}",
            text);
    }

    [Fact]
    public void WrittenStringReadsBackTheSamePaintAndDecals()
    {
        var decals = new List<DecalManager.Decal>
        {
            new() { m_texId = "flames_01", m_col = new Colour(1f, 0.55f, 0.05f, 1f), m_pos = new Vector2(-0.08f, -0.2f), m_rot = 3.1415927f, m_maskId = 1, m_scale = 1.6f, m_mirrored = true },
            new() { m_texId = "roundel_7", m_col = new Colour(0.1f, 0.2f, 0.7f, 0.5f), m_pos = new Vector2(1e-7f, 0.19f), m_rot = 0.001f, m_maskId = 4, m_scale = 8f },
        };
        var paint = new Colour(0.1f, 0.2f, 0.6f, 1f);
        // The comparisons below allow no tolerance, so the writer must give enough digits to
        // restore the same float, even for 1e-7.
        var (colour, read) = Read(CustomisableCar.WriteCustomisation(paint, decals));
        Assert.Equal(paint, colour);
        Assert.Equal(2, read.Count);
        for (int i = 0; i < 2; i++)
        {
            Assert.Equal(decals[i].m_texId, read[i].m_texId);
            Assert.Equal(decals[i].m_col, read[i].m_col);
            Assert.Equal(decals[i].m_pos, read[i].m_pos);
            Assert.Equal(decals[i].m_rot, read[i].m_rot);
            Assert.Equal(decals[i].m_maskId, read[i].m_maskId);
            Assert.Equal(decals[i].m_scale, read[i].m_scale);
            Assert.Equal(decals[i].m_mirrored, read[i].m_mirrored);
        }
    }

    [Fact]
    public void AbsentKeysTakeTheDefaults()
    {
        // Without a "col" key the caller's colour survives, here the white that Read passed in.
        var (colour, decals) = Read("{\"decals\":[{\"tex\":\"star\"}]}");
        Assert.Equal(Colour.White, colour);
        DecalManager.Decal decal = Assert.Single(decals);
        Assert.Equal(new Colour(0f, 0f, 0f, 1f), decal.m_col);
        Assert.Equal(Vector2.Zero, decal.m_pos);
        Assert.Equal(0f, decal.m_rot);
        Assert.Equal(15, decal.m_maskId);
        Assert.Equal(1f, decal.m_scale);
        Assert.False(decal.m_mirrored);
        Assert.Empty(Read("{\"col\":[0.2,0.3,0.4,1]}").Decals);
    }

    /// <summary>
    /// 2.5 becomes 2 and 3.5 becomes 4. Rounding half up would turn the first into 3 and truncation
    /// would turn the second into 3, so the two rows together settle the rule.
    /// </summary>
    [Theory]
    [InlineData("{\"decals\":[{\"tex\":\"a\",\"maskid\":2.5}]}", 2, false)]
    [InlineData("{\"decals\":[{\"tex\":\"a\",\"maskid\":3.5,\"mirror\":1}]}", 4, true)]
    [InlineData("{\"decals\":[{\"tex\":\"a\",\"mirror\":0}]}", 15, false)]
    public void RealMaskIdsRoundHalfToEvenAndMirrorTakesNumbers(string text, int mask, bool mirrored)
    {
        DecalManager.Decal decal = Assert.Single(Read(text).Decals);
        Assert.Equal(mask, decal.m_maskId);
        Assert.Equal(mirrored, decal.m_mirrored);
    }

    /// <summary>Strings from other players: none throws; what cannot be read keeps its default.</summary>
    [Theory]
    [InlineData("", 0, null)]
    [InlineData("not json at all {", 0, "not a JSON object")]
    [InlineData("[1,2,3]", 0, "not a JSON object")]
    [InlineData("\"text\"", 0, "not a JSON object")]
    [InlineData("{\"col\":[1,0]}", 0, "\"col\" is malformed")]
    [InlineData("{\"col\":\"red\",\"decals\":[{\"tex\":\"star\"}]}", 1, "\"col\" is malformed")]
    [InlineData("{\"decals\":5}", 0, "\"decals\" is not a list")]
    [InlineData("{\"decals\":[5,null,{\"tex\":\"star\"}]}", 1, "a decal is not a JSON object")]
    [InlineData("{\"decals\":[{\"tex\":\"star\",\"maskid\":1e30}]}", 1, "\"maskid\" is malformed")]
    [InlineData("{\"decals\":[{\"tex\":\"star\",\"mirror\":\"yes\"}]}", 1, "\"mirror\" is malformed")]
    [InlineData("{\"decals\":[{\"tex\":\"star\",\"pos\":[1]}]}", 1, "\"pos\" is malformed")]
    [InlineData("{\"decals\":[{\"tex\":\"star\",\"pos\":{\"x\":1}}]}", 1, "\"pos\" is malformed")]
    [InlineData("{\"decals\":[{\"tex\":\"\"},{\"col\":[1,1,1,1]}]}", 0, null)]
    public void HostileStringsNeverThrow(string text, int decals, string? logged)
    {
        // A null here is accepted by using, so the rows without a message announce no error: empty
        // text, and decals whose id is empty or absent.
        using var expected = logged is null ? null : ExpectLog.Error(logged);
        var (colour, read) = Read(text);
        Assert.Equal(decals, read.Count);
        // This binds only the row with the two-number colour: a short array must leave white
        // whole, not set part of it.
        Assert.True(colour == Colour.White || text.Contains("\"col\":[1,0]") == false);
    }

    [Fact]
    public void ATexThatIsNotAStringDropsTheDecal()
    {
        // The serialiser reports "tex is not a string" as an assertion (to analytics), not as a log entry.
        Assert.Empty(Read("{\"decals\":[{\"tex\":5}]}").Decals);
    }

    [Fact]
    public void DeeplyNestedTextIsRefusedNotOverflowed()
    {
        // One read gives two errors: the depth limit stops the parsing, and the reader then has no
        // JSON object to work on.
        using var nested = ExpectLog.Error("nested deeper than 512 levels");
        using var refused = ExpectLog.Error("not a JSON object");
        // A parser that recursed through all these brackets could exhaust the stack, and .NET ends
        // the process on a stack overflow, with no exception to catch.
        string deep = new string('[', 100000) + new string(']', 100000);
        Assert.Empty(Read(deep).Decals);
    }
}
