/*
 * Tests the rules of OutfitController on small catalogues built for each case, so that every
 * collision flag and default is known. Catalogue makes the outfits and registers one piece
 * template for each, Matrix turns colliding pairs into flags, and Dress installs both and adds a
 * CharacterBuilder to a character with bones. The tests then equip, toggle or remove by index and
 * read the result through Worn. Index order matters throughout: an outfit's index is its place in
 * the list given to Catalogue, and the flags are laid out by the same indices.
 */
using System.Numerics;
using Brelwyn.CharacterCustomization;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;

namespace Kerbside.Game.Tests.Vehicles.Avatar;

/// <summary>
/// The outfit kit over small catalogues of its own: the collision matrix's layout, exclusive and free
/// categories, defaults coming back, colliding defaults, and pieces moving onto the character's skeleton.
/// </summary>
public sealed class OutfitKitTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the host and the list of
    /// registrations start fresh each time.
    /// </summary>
    private readonly HeadlessHost m_host = new();
    private readonly List<Registration> m_templates = new();

    public void Dispose()
    {
        // The templates go before the host, in the reverse order of their creation.
        foreach (Registration r in m_templates) r.Dispose();
        m_host.Dispose();
    }

    /// <summary>
    /// Row k holds the columns from n - 1 down to k, so the position is k * n - k * (k - 1) / 2 +
    /// (n - 1 - c). For n = 3, k = 1, c = 1 that is 3 - 0 + 1 = 4. For n = 26 the last pair (25,
    /// 25) gives 650 - 300 + 0 = 350, the last of 351 flags.
    /// </summary>
    [Theory]
    [InlineData(3, 0, 2, 0)]
    [InlineData(3, 0, 1, 1)]
    [InlineData(3, 0, 0, 2)]
    [InlineData(3, 1, 2, 3)]
    [InlineData(3, 1, 1, 4)]
    [InlineData(3, 2, 2, 5)]
    [InlineData(1, 0, 0, 0)]
    [InlineData(26, 25, 25, 350)]
    [InlineData(26, 1, 25, 26)]
    public void The_flag_of_a_pair_sits_row_by_row_with_columns_running_down(int n, int k, int c, int position)
    {
        Assert.Equal(position, OutfitsCollisionAsset.FlagPosition(k, c, n));
        Assert.Equal(n * (n + 1) / 2, OutfitsCollisionAsset.FlagCount(n));
    }

    [Fact]
    public void With_only_the_pair_zero_one_set_each_takes_the_other_off_and_the_third_is_free()
    {
        // With three outfits, position 1 is the pair (0, 1). Putting on 1 therefore takes 0 off
        // and leaves 2 alone, and toggling 0 does the reverse.
        OutfitController kit = Dress(Catalogue(("A", "Hat"), ("B", "Hat"), ("C", "Hat")), flags: [false, true, false, false, false, false]);
        kit.EquipOutfit(kit.GetOutfitModel(0));
        kit.EquipOutfit(kit.GetOutfitModel(2));
        kit.EquipOutfit(kit.GetOutfitModel(1));
        Assert.Equal([1, 2], Worn(kit).Order());
        kit.ToggleOutfit(kit.GetOutfitModel(0));
        Assert.Equal([0, 2], Worn(kit).Order());
    }

    [Fact]
    public void An_exclusive_category_wears_one_outfit_and_a_free_one_wears_any_number()
    {
        // Hats collide pairwise; badges collide with nothing.
        var outfits = Catalogue(("Cap", "Hat"), ("Beanie", "Hat"), ("Star", "Badge"), ("Moon", "Badge"));
        OutfitController kit = Dress(outfits, flags: Matrix(4, (0, 1)));
        kit.EquipOutfit(kit.GetOutfitModel(0));
        kit.EquipOutfit(kit.GetOutfitModel(2));
        kit.EquipOutfit(kit.GetOutfitModel(3));
        kit.EquipOutfit(kit.GetOutfitModel(1));
        Assert.Equal([1, 2, 3], Worn(kit).Order());
        // One piece for each outfit worn: the Cap's piece must have left the list when the Beanie
        // replaced it.
        Assert.Equal(3, kit.characterBuilder!.piecesList.Count);
    }

    [Fact]
    public void Defaults_come_back_when_their_category_is_left_empty_and_stay_after_removing_everything()
    {
        var outfits = Catalogue(("Tee", "Body"), ("Hoodie", "Body"), ("Cap", "Hat"));
        // The default is set before Dress because adding the builder already puts defaults on, as
        // the first assertion shows.
        outfits.Categories[0].defaultOutfit = outfits.Outfits[0];
        OutfitController kit = Dress(outfits, flags: Matrix(3, (0, 1)));
        Assert.Equal([0], Worn(kit));

        // The Hoodie collides with the Tee and takes it off. Body is not left empty by that, so
        // the default stays away until the Hoodie goes too.
        kit.ToggleOutfit(kit.GetOutfitModel(1));
        Assert.Equal([1], Worn(kit));
        kit.ToggleOutfit(kit.GetOutfitModel(1));
        Assert.Equal([0], Worn(kit));

        // Taking the default itself off puts it straight back on.
        kit.RemoveOutfit(kit.GetOutfitModel(0));
        Assert.Equal([0], Worn(kit));

        kit.EquipOutfit(kit.GetOutfitModel(1));
        kit.EquipOutfit(kit.GetOutfitModel(2));
        // The Hoodie and the Cap both go. Body gets its Tee back, while Hat has no default and
        // stays empty.
        kit.RemoveAllOutfits();
        Assert.Equal([0], Worn(kit));
        // Three outfits and two categories exist, so 3, -1 and 2 lie just outside their lists.
        // Such a lookup gives null and does not throw.
        Assert.Null(kit.GetOutfitModel(3));
        Assert.Null(kit.GetOutfitModel(-1));
        Assert.Null(kit.GetOutfitCategoryModel(2));
    }

    [Fact]
    [ExpectsLog("is not put back again from inside its own restore")]
    public void Colliding_defaults_do_not_restore_each_other_without_end()
    {
        // The defaults of Body and Legs collide: each restore would take the other off and bring it back.
        var outfits = Catalogue(("Tee", "Body"), ("Jeans", "Legs"), ("Hoodie", "Body"));
        outfits.Categories[0].defaultOutfit = outfits.Outfits[0];
        outfits.Categories[1].defaultOutfit = outfits.Outfits[1];
        // The Tee collides with both the Jeans and the Hoodie, while the Jeans and the Hoodie go
        // together.
        OutfitController kit = Dress(outfits, flags: Matrix(3, (0, 1), (0, 2)));
        kit.EquipOutfit(kit.GetOutfitModel(2));
        // Without the Hoodie the Tee returns and takes the Jeans off. Legs restores the Jeans,
        // which take the Tee off, and there the guard refuses a second Tee and logs it. Without
        // that guard the restores would call each other until the stack ran out.
        kit.RemoveOutfit(kit.GetOutfitModel(2));
        kit.RemoveAllOutfits();
        // Each change ends, with one of the two defaults worn.
        Assert.Single(Worn(kit));
    }

    [Fact]
    [ExpectsLog("is not put back again from inside its own restore")]
    public void A_default_that_collides_with_itself_comes_back_once_per_change()
    {
        var outfits = Catalogue(("Tee", "Body"));
        outfits.Categories[0].defaultOutfit = outfits.Outfits[0];
        // One outfit has a single flag, the pair (0, 0), so setting it makes the Tee collide with
        // itself. The test asks that the change ends, and accepts the Tee being either worn or
        // gone.
        OutfitController kit = Dress(outfits, flags: [true]);
        kit.RemoveAllOutfits();
        Assert.True(Worn(kit).Length <= 1);
    }

    [Fact]
    [ExpectsLog("collision matrix holds 2 flags for 3 outfits")]
    public void A_short_matrix_is_logged_and_its_missing_pairs_do_not_collide()
    {
        // Three outfits need six flags. The two given cover the pairs (0, 2) and (0, 1), and the
        // missing ones read as no collision: 1 leaves 2 on, then 0 takes only 1 off.
        OutfitController kit = Dress(Catalogue(("A", "Hat"), ("B", "Hat"), ("C", "Hat")), flags: [false, true]);
        kit.EquipOutfit(kit.GetOutfitModel(2));
        kit.EquipOutfit(kit.GetOutfitModel(1));
        kit.EquipOutfit(kit.GetOutfitModel(0));
        Assert.Equal([0, 2], Worn(kit).Order());
    }

    [Fact]
    public void A_worn_piece_moves_onto_the_characters_skeleton_and_its_own_goes()
    {
        OutfitController kit = Dress(Catalogue(("A", "Hat")), flags: [false]);
        kit.EquipOutfit(kit.GetOutfitModel(0));
        CharacterBuilder builder = kit.characterBuilder!;
        SceneObject piece = Assert.Single(builder.piecesList);
        SkinnedMeshRenderer skin = piece.GetComponentInChildren<SkinnedMeshRenderer>()!;
        Transform[] bones = skin.Bones;
        // The bone the character lacks keeps its slot, so the indices in the bone weights still
        // point at the right bones. It shows as Missing whether it is gone or still has that name.
        Assert.Equal(["Hips", "Head", "Missing"], bones.Select(b => b.IsAlive() ? b.SceneObject.Name : "Missing"));
        // A name found twice binds to the first in hierarchy order: the head on the spine, not the one on the hat bone.
        Assert.Same(builder.Transform.Find("Hips/Spine/Head"), bones[1]);
        Assert.Same(builder.Transform.Find("Hips"), skin.RootBone);
        Assert.Null(piece.Transform.Find("Hips"));
        Assert.Same(builder.Transform, piece.Transform.Parent);

        // The mesh follows the character's bones from here on.
        builder.Transform.Find("Hips/Spine/Head")!.LocalPosition += new Vector3(0f, 0.5f, 0f);
        // The head rests at 1 + 0.05 + 0.5 = 1.55, was lifted by 0.5, and the vertex sits 0.05
        // above it, which makes 2.1. A mesh still bound to the piece's own bones would have stayed
        // at 1.6.
        Assert.Equal(1.55f + 0.5f + 0.05f, skin.BakeMesh().Vertices[0].Y, 3);

        kit.RemoveOutfit(kit.GetOutfitModel(0));
        Assert.Empty(builder.piecesList);
        // Taking an outfit off destroys its piece as well as dropping it from the list.
        Assert.False(piece.IsAlive());
    }

    // ---- fixtures ----

    private sealed record TestCatalogue(OutfitAsset[] Outfits, OutfitCategoryAsset[] Categories);

    private TestCatalogue Catalogue(params (string Name, string Category)[] outfits)
    {
        // Categories come in the order of their first use, so Categories[0] is that of the first
        // outfit. Tests rely on this when they set defaults.
        var categories = outfits.Select(o => o.Category).Distinct().Select(c => new OutfitCategoryAsset { categoryName = c }).ToArray();
        var assets = outfits.Select(o => new OutfitAsset
        {
            outfitName = o.Name,
            outfitCategory = categories.First(c => c.categoryName == o.Category),
            outfitPieces = { "Tests/Outfits/" + o.Name },
        }).ToArray();
        foreach (var (name, _) in outfits)
        {
            // The factory builds a new piece for each use of the path. The registration is kept so
            // that Dispose can withdraw it.
            m_templates.Add(Templates.Register("Tests/Outfits/" + name, () => Piece("Piece" + name)));
        }
        return new TestCatalogue(assets, categories);
    }

    private static List<bool> Matrix(int n, params (int K, int C)[] pairs)
    {
        var flags = new bool[OutfitsCollisionAsset.FlagCount(n)];
        // Only pairs with k <= c have a flag, so the two indices are sorted and a test may give
        // them in either order.
        foreach (var (k, c) in pairs) flags[OutfitsCollisionAsset.FlagPosition(Math.Min(k, c), Math.Max(k, c), n)] = true;
        return flags.ToList();
    }

    private static OutfitController Dress(TestCatalogue catalogue, List<bool> flags)
    {
        // The catalogue and the skeleton must be in place before the builder is added, because its
        // controller is read straight after and has its defaults on by then. SetCatalogue replaces
        // the outfits for MALE, the type these builders use.
        CharacterCustomizationAssetManager.SetCatalogue(CharacterBuilder.CharacterType.MALE, catalogue.Outfits, catalogue.Categories,
            new OutfitsCollisionAsset { outfitCollisions = flags });
        var character = new SceneObject("Character");
        Skeleton(character.Transform, withHatHead: true);
        return character.AddComponent<CharacterBuilder>().outfitController!;
    }

    /// <summary>
    /// The order follows the dictionary of worn outfits, so tests with more than one outfit sort
    /// the result before comparing.
    /// </summary>
    private static int[] Worn(OutfitController kit) => kit.GetOutfitIndexListFromOutfitDictioanry(kit.equippedOutfits).ToArray();

    /// <summary>Hips 1 m up, a spine and a head above; the character's also carries a second "Head" on a later hat bone.</summary>
    private static Transform Skeleton(Transform parent, bool withHatHead)
    {
        // Heights are relative to the parent bone, so they add up along the chain.
        Transform Bone(string name, Transform under, float y)
        {
            var o = new SceneObject(name);
            o.Transform.SetParent(under, keepWorldPose: false);
            o.Transform.LocalPosition = new Vector3(0f, y, 0f);
            return o.Transform;
        }
        Transform hips = Bone("Hips", parent, 1f);
        Transform spine = Bone("Spine", hips, 0.05f);
        Bone("Head", spine, 0.5f);
        if (withHatHead)
        {
            // The hat bone is added after the spine, which makes this head the second one found
            // and lets a test tell which of the two a piece was bound to.
            Bone("Head", Bone("HatBone", hips, 0f), 0f);
        }
        return hips;
    }

    /// <summary>One triangle on the head bone, 0.05 m above it, and bones named Hips, Head and one the character lacks.</summary>
    private static SceneObject Piece(string name)
    {
        var root = new SceneObject(name);
        Transform hips = Skeleton(root.Transform, withHatHead: false);
        Transform head = hips.Find("Spine/Head")!;
        var missing = new SceneObject("Missing");
        missing.Transform.SetParent(hips, keepWorldPose: false);
        var mesh = new Mesh
        {
            Vertices = [new Vector3(0f, 1.6f, 0f), new Vector3(0.1f, 1.6f, 0f), new Vector3(0f, 1.6f, 0.1f)],
            BoneWeights = [new BoneWeight(1, 1f), new BoneWeight(1, 1f), new BoneWeight(1, 1f)],
        };
        mesh.Triangles = [0, 1, 2];
        // Each bind pose undoes its bone's rest height: 1 for the hips, 1.55 for the head. A
        // vertex at 1.6 thus becomes 0.05 in head space. No vertex has a weight on the third bone,
        // so losing it cannot move the mesh.
        mesh.BindPoses = [Matrix4x4.CreateTranslation(0f, -1f, 0f), Matrix4x4.CreateTranslation(0f, -1.55f, 0f), Matrix4x4.Identity];
        var meshObject = new SceneObject("Mesh");
        meshObject.Transform.SetParent(root.Transform, keepWorldPose: false);
        var skin = meshObject.AddComponent<SkinnedMeshRenderer>();
        skin.SharedMesh = mesh;
        skin.Bones = [hips, head, missing.Transform];
        skin.RootBone = hips;
        return root;
    }
}
