/*
 * Covers decals from table to texture: the mask and scale values a Decal derives from its fields,
 * the ids and costs the decal table gives out, the sprites the manager finds for those ids, and
 * the baking of decals into a render texture. Most table tests replace the scene's data through
 * ReadGameData with a small dictionary built by Table, then query scene.Decals or scene.Manager.
 * The baking test reads single pixels back through Pixel to see where a decal landed.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Kerbside.TestSupport;
using Xunit;

namespace Kerbside.Game.Tests.Vehicles.Customisation;

public class DecalTests
{
    /// <summary>
    /// Bit 1 opens red, bit 4 blue, and bits 8 and 16 each open green. Mask 26 is 2 + 8 + 16 and
    /// green still comes out as 1, so bits that share a channel do not add up past full weight.
    /// Alpha stays 1 even for mask 0.
    /// </summary>
    [Theory]
    [InlineData(15, 1f, 1f, 1f)]
    [InlineData(16, 0f, 1f, 0f)]
    [InlineData(0, 0f, 0f, 0f)]
    [InlineData(1, 1f, 0f, 0f)]
    [InlineData(4, 0f, 0f, 1f)]
    [InlineData(8, 0f, 1f, 0f)]
    [InlineData(26, 0f, 1f, 0f)]
    public void SideBitsWeighTheMaskChannels(int mask, float r, float g, float b)
    {
        var decal = new DecalManager.Decal { m_maskId = mask };
        Assert.Equal(new Colour(r, g, b, 1f), decal.Mask);
        // The mask follows the id when it changes on the same decal; a value kept from the first
        // read would fail here.
        decal.m_maskId = 0;
        Assert.Equal(new Colour(0f, 0f, 0f, 1f), decal.Mask);
    }

    /// <summary>
    /// Scale is an exponent: 2 gives 2^2 = 4, so y is 4 and x is 4 times the aspect 2, which is 8,
    /// or -8 when mirrored. The aspect and the mirroring touch x only. Scale 0 gives size 1, not 0.
    /// </summary>
    [Theory]
    [InlineData(2f, 2f, true, -8f, 4f)]
    [InlineData(2f, 2f, false, 8f, 4f)]
    [InlineData(0f, 1f, false, 1f, 1f)]
    [InlineData(1f, 0.5f, true, -1f, 2f)]
    public void TheScaleVectorIsTwoToTheScaleTimesTheAspectNegatedWhenMirrored(float scale, float aspect, bool mirrored, float x, float y) =>
        Assert.Equal(new Vector4(x, y, 0f, 0f), new DecalManager.Decal { m_scale = scale, m_mirrored = mirrored }.ScaleVector(aspect));

    [Fact]
    public void TheTableListsFortyOrMoreDecalsOverFiveCategoriesEachWithAPicture()
    {
        using var scene = new AppearanceScene();
        Assert.Equal(["shapes", "numbers", "stripes", "flames", "logos"], scene.Decals.GetAllCategoryIDs());
        Assert.True(scene.Decals.m_decals!.Count >= 40);
        foreach (string category in scene.Decals.GetAllCategoryIDs())
        {
            Assert.NotNull(scene.Decals.GetCost(category));
            // A null car applies no exclusivity filter, so decals reserved for particular cars
            // have their pictures checked too.
            foreach (string id in scene.Decals.GetAllDecalIDs(category, null))
            {
                Assert.NotNull(scene.Manager.GetDecalSprite(id));
            }
        }
    }

    [Fact]
    public void DecalIdsAreSortedAndExclusivesOfOtherCarsAreLeftOut()
    {
        using var scene = new AppearanceScene();
        // The ids go in unsorted, and "z" sits in another category so that it must be missing from
        // the lists. "drift_stripes" is the exclusive one: drifter_b may have it, hatch_d may not.
        scene.Decals.ReadGameData(Table(("c", "x"), ("a", "x"), ("b", "x"), ("drift_stripes", "x"), ("z", "y")));
        Assert.Equal(["a", "b", "c", "drift_stripes"], scene.Decals.GetAllDecalIDs("x", null));
        Assert.Equal(["a", "b", "c", "drift_stripes"], scene.Decals.GetAllDecalIDs("x", scene.Vehicles.GetDefinition("drifter_b")));
        Assert.Equal(["a", "b", "c"], scene.Decals.GetAllDecalIDs("x", scene.Vehicles.GetDefinition("hatch_d")));
        Assert.Null(scene.Decals.GetDefinition("missing"));
        Assert.Null(scene.Decals.GetCost("missing"));
    }

    [Theory]
    [InlineData("../../../secret", "shapes")]
    [InlineData("star", "../..")]
    [InlineData("/etc/passwd", "")]
    [InlineData("a\\b", "shapes")]
    public void TableIdsThatWouldLeaveTheDecalFolderAreRefused(string id, string category)
    {
        using var scene = new AppearanceScene();
        scene.Decals.ReadGameData(Table((id, category)));
        // The expectation opens after the table is read, because the refusal comes when a sprite
        // is requested and its path would be needed.
        using var _ = ExpectLog.Error("is not a plain name; refused");
        Assert.Null(scene.Manager.GetDecalSprite(id));
        // The refusal is cached like any miss: asked again, nothing more is logged.
        Assert.Null(scene.Manager.GetDecalSprite(id));
    }

    [Fact]
    public void AListedDecalWithoutAPictureIsReportedOnceAndAnUnlistedOneNotAtAll()
    {
        using var scene = new AppearanceScene();
        scene.Decals.ReadGameData(Table(("ghost", "shapes")));
        // A picture that cannot be found gives null, on the first request and on a repeated one,
        // whether or not the table lists the id.
        Assert.Null(scene.Manager.GetDecalSprite("ghost"));
        Assert.Null(scene.Manager.GetDecalSprite("ghost"));
        Assert.Null(scene.Manager.GetDecalSprite("not_in_table"));
    }

    [Fact]
    public void APictureOnlyInTheDecalFolderItselfIsUsed()
    {
        using var scene = new AppearanceScene();
        string root = Path.Combine(Path.GetTempPath(), "kerbside-decals-" + Guid.NewGuid().ToString("N"));
        // Resources.Root is shared by the whole process, so it is kept here and put back in the
        // finally block; otherwise later tests would look for their resources in a deleted folder.
        string old = Resources.Root;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "Textures", "Decals"));
            // The file lies directly in Decals and not in a "shapes" subfolder, although the table
            // gives it that category.
            PngWriter.Write(Path.Combine(root, "Textures", "Decals", "loose.png"), 2, 2, new byte[16]);
            Resources.Root = root;
            scene.Decals.ReadGameData(Table(("loose", "shapes")));
            Assert.NotNull(scene.Manager.GetDecalSprite("loose"));
        }
        finally
        {
            // The root is restored before the delete, so a delete that throws cannot leave it
            // pointing at the temporary folder.
            Resources.Root = old;
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void BakingDrawsEachDecalInItsColourWhereTheMaskAllows()
    {
        using var scene = new AppearanceScene(bakeSize: 64);
        RenderTexture texture = scene.Manager.CreateRenderTexture();
        // The mask: the lower half is the left side (red), the upper half the right (blue).
        var mask = new Texture2D(8, 8, TextureFormat.RGBA32, false);
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++)
                mask.SetPixel(x, y, y < 4 ? new Colour(1f, 0f, 0f, 1f) : new Colour(0f, 0f, 1f, 1f));
        mask.Apply();
        var left = new DecalManager.Decal { m_texId = "circle", m_col = new Colour(1f, 0.8f, 0f, 1f), m_pos = new Vector2(0f, -0.25f), m_maskId = 1, m_scale = 2f };
        // Asks for the left side only, but sits on the right: nothing of it shows.
        var hidden = new DecalManager.Decal { m_texId = "circle", m_col = new Colour(0f, 1f, 0f, 1f), m_pos = new Vector2(0f, 0.25f), m_maskId = 1, m_scale = 2f };
        scene.Manager.BakeDecalTexture([left, hidden], mask, texture, 1f);
        // Decal positions count from the texture's centre in fractions of its size: y -0.25 on 64
        // pixels is 32 - 16 = 16, and the hidden decal's 0.25 is 48.
        Colour at = Pixel(texture, 32, 16);
        Assert.InRange(at.R, 0.9f, 1f);
        Assert.InRange(at.G, 0.7f, 0.9f);
        Assert.InRange(at.A, 0.9f, 1f);
        Assert.InRange(Pixel(texture, 32, 48).A, 0f, 0.05f);
        // This corner is on the left side, where the mask would let the decal through, so it stays
        // empty only because the circle does not reach it.
        Assert.InRange(Pixel(texture, 4, 4).A, 0f, 0.05f);
        // An empty list clears the texture.
        scene.Manager.BakeDecalTexture([], mask, texture, 1f);
        Assert.InRange(Pixel(texture, 32, 16).A, 0f, 0.05f);
    }

    /// <summary>
    /// ReadPixels takes its source from the shared RenderTexture.Active, which must be set first.
    /// It is cleared afterwards, so a caller's own active texture would not survive this call.
    /// </summary>
    private static Colour Pixel(RenderTexture texture, int x, int y)
    {
        var read = new Texture2D(1, 1, TextureFormat.RGBA32, false);
        RenderTexture.Active = texture;
        RenderCommands.ReadPixels(read, x, y, 1, 1);
        RenderTexture.Active = null;
        return read.GetPixel(0, 0);
    }

    internal static Dictionary<string, object?> Table(params (string Id, string Category)[] decals)
    {
        var members = new Dictionary<string, object?>();
        foreach (var (id, category) in decals)
        {
            // The running count keeps the keys distinct when an id is listed twice; the id that
            // counts is "def_id". Only "shapes" gets a category entry with a cost, whatever
            // categories the decals name.
            members[id + "#" + members.Count] = new Dictionary<string, object?> { ["def_id"] = id, ["cat"] = category };
        }
        var categories = new Dictionary<string, object?>
        {
            ["shapes"] = new Dictionary<string, object?> { ["cat"] = "shapes", ["cost"] = new Dictionary<string, object?> { ["cash"] = 10L } },
        };
        return new Dictionary<string, object?> { ["decals"] = members, ["categories"] = categories };
    }
}
