/*
 * Checks that data classes survive being written to JSON and read back. Each class has one
 * Serialise method for both directions: a DictWriter takes the values from the ref arguments, and
 * a DictReader fills them in. Car nests the other classes and covers the supported kinds of value,
 * Sample fills it with awkward ones, and the tests compare the text of a first and a second
 * writing.
 */
using System.Numerics;
using Kerbside.Engine;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Foundation;

/// <summary>A data class written, read into a fresh object and written again gives the same text.</summary>
public class RoundTripTests
{
    /// <summary>
    /// The member names end up in the text, as the value of "best" and as keys under "upgrades", so
    /// renaming one changes the output.
    /// </summary>
    public enum eUpgrade
    {
        ENGINE,
        TYRES,
        NITRO,
    }

    private sealed class Decal : DictSerialiser.SimpleSerializable
    {
        public string? m_id = "";
        public Vector2 m_offset;
        public float m_scale = 1f;

        public void Serialise(DictSerialiser serialiser)
        {
            serialiser.Serialise("id", ref m_id);
            serialiser.Serialise("offset", ref m_offset);
            serialiser.Serialise("scale", ref m_scale);
        }
    }

    private sealed class Paint : DictSerialiser.SimpleSerializable
    {
        public Colour m_colour = Colour.White;
        public FloatRange m_gloss = new();

        public void Serialise(DictSerialiser serialiser)
        {
            serialiser.Serialise("col", ref m_colour);
            serialiser.Serialise("gloss", ref m_gloss);
        }
    }

    private sealed class Car : DictSerialiser.SimpleSerializable
    {
        public int m_vehicleId;
        public string? m_defId = "";
        public long m_bought;
        public double m_odometer;
        public eUpgrade m_best = eUpgrade.ENGINE;
        public Paint m_paint = new();
        public List<Decal>? m_decals = new();
        public BitField m_lessons = new();
        public Dictionary<string, int>? m_levels = new();
        public Vector3 m_parked;
        public Quaternion m_heading = Quaternion.Identity;
        public List<string>? m_tags = new();

        /// <summary>
        /// The order of the calls sets the order of the keys in the text, which the tests compare
        /// literally.
        /// </summary>
        public void Serialise(DictSerialiser serialiser)
        {
            serialiser.Serialise("vehicle_id", ref m_vehicleId);
            serialiser.Serialise("def_id", ref m_defId);
            serialiser.Serialise("bought", ref m_bought);
            serialiser.Serialise("odometer", ref m_odometer);
            serialiser.SerialiseEnum("best", ref m_best);
            serialiser.Serialise("paint", ref m_paint);
            serialiser.Serialise("decals", ref m_decals);
            serialiser.Serialise("lessons", ref m_lessons);
            serialiser.Serialise("levels", ref m_levels);
            serialiser.Serialise("parked", ref m_parked);
            serialiser.Serialise("heading", ref m_heading);
            serialiser.Serialise("tags", ref m_tags);
            // Opens a nested object that the keys below are written into or read from; Pop returns
            // to the car's own level.
            if (serialiser.Push("upgrades"))
            {
                foreach (eUpgrade part in Enum.GetValues<eUpgrade>())
                {
                    // The level goes through a local, so reading does not store it: m_levels is
                    // restored from "levels" above. An upgrade missing from the dictionary counts
                    // as 0. The dictionary must not be null here.
                    int level = m_levels!.GetValueOrDefault(part.ToString());
                    serialiser.Serialise(part.ToString(), ref level);
                }
            }
            serialiser.Pop();
        }
    }

    /// <summary>
    /// The values are chosen to strain the format: a long beyond the int range, a double with more
    /// digits than a float holds, a third, a very small number, an accented letter and quotes that
    /// need escaping.
    /// </summary>
    private static Car Sample()
    {
        var car = new Car
        {
            m_vehicleId = 42,
            m_defId = "hatch_01",
            m_bought = 1766743200123L,
            m_odometer = 12345.678901234,
            m_best = eUpgrade.NITRO,
            m_paint = new Paint { m_colour = new Colour(0.1f, 0.25f, 1f / 3f, 1f), m_gloss = new FloatRange(0.2f, 0.00001f) },
            m_decals = new List<Decal> { new() { m_id = "flame", m_offset = new Vector2(-0.5f, 2f), m_scale = 1.5f }, new() { m_id = "star \u00e9", m_scale = 12345678f } },
            m_levels = new Dictionary<string, int> { ["ENGINE"] = 3, ["NITRO"] = 1 },
            m_parked = new Vector3(10.5f, 0f, -3.25f),
            m_heading = new Quaternion(0f, 0.7071068f, 0f, 0.7071068f),
            m_tags = new List<string> { "fast", "red\"quoted\"" },
        };
        // Bits 0 and 9 fall into different bytes, so the order of both bytes and bits shows in the
        // text.
        car.m_lessons.Set(0, true);
        car.m_lessons.Set(9, true);
        return car;
    }

    /// <summary>
    /// German writes decimals with a comma, so this row fails if numbers are formatted or parsed
    /// with the current culture.
    /// </summary>
    [Theory]
    [InlineData("en-US")]
    [InlineData("de-DE")]
    public void A_data_class_round_trips_to_identical_text(string culture)
    {
        using var scope = new CultureScope(culture);
        var writer = new DictWriter();
        Sample().Serialise(writer);
        string text = writer.ToJSON();

        var copy = new Car();
        copy.Serialise(new DictReader(text));
        var again = new DictWriter();
        copy.Serialise(again);

        // Equal text alone would miss a field lost in both directions, so single values are
        // checked as well.
        Assert.Equal(text, again.ToJSON());
        Assert.Equal(eUpgrade.NITRO, copy.m_best);
        Assert.Equal(new Colour(0.1f, 0.25f, 1f / 3f, 1f), copy.m_paint.m_colour);
        Assert.True(copy.m_lessons.Get(9));
        Assert.Equal(new[] { "flame", "star \u00e9" }, copy.m_decals!.Select(d => d.m_id));
        // A third needs nine significant digits to return as the same float, and 0.00001 has to
        // appear without an exponent.
        Assert.StartsWith("{\"vehicle_id\":42,\"def_id\":\"hatch_01\",\"bought\":1766743200123,\"odometer\":12345.678901234,\"best\":\"NITRO\",\"paint\":{\"col\":[0.1,0.25,0.333333343,1],\"gloss\":{\"n\":0.2,\"x\":0.00001}}", text);
        // Bits count from the top of each byte: bit 0 is 128 in the first byte, and bit 9 is the
        // second highest bit, 64, of the second.
        Assert.Contains("\"lessons\":[128,64]", text);
        // TYRES is not in the sample's levels and so appears as 0.
        Assert.EndsWith("\"upgrades\":{\"ENGINE\":3,\"TYRES\":0,\"NITRO\":1}}", text);
    }

    [Fact]
    public void A_reader_over_a_writers_tree_reads_the_same_values_without_text()
    {
        var writer = new DictWriter();
        Sample().Serialise(writer);
        var copy = new Car();
        // The reader gets the writer's own tree, so it must accept the values in the form the
        // writer stored them and not just as parsed from JSON.
        copy.Serialise(new DictReader(writer.GetHashtable()));
        var again = new DictWriter();
        copy.Serialise(again);
        Assert.Equal(writer.ToJSON(), again.ToJSON());
    }
}
