/*
 * Keeps three things in step: the outfit files packed as resources, the catalogue they are
 * exported from, and the templates and materials they refer to. The first test compares the files
 * with a fresh export, and can write that export to disk first. The second loads the kit of each
 * character type through the asset manager and checks that it is complete. Piece paths are looked
 * up among registered templates, so the character content is registered for the life of each test.
 */
using Brelwyn.CharacterCustomization;
using Kerbside.Content.Characters.Outfits;
using Kerbside.Engine;

namespace Kerbside.Game.Tests.Vehicles.Avatar;

/// <summary>
/// The packaged outfit assets are what the catalogue exports (set KERBSIDE_EXPORT_OUTFITS to the resource
/// folder, src/Content/Resources, to write them after changing the catalogue), and they load as a whole kit.
/// </summary>
public sealed class PackagedOutfitsTests : IDisposable
{
    private readonly HeadlessHost m_host = new();
    private readonly Kerbside.Content.RegistrationGroup m_content = Kerbside.Content.Characters.CharacterTemplates.Register();

    /// <summary>
    /// The content was registered after the host was made, so it is withdrawn before the host goes.
    /// </summary>
    public void Dispose()
    {
        m_content.Dispose();
        m_host.Dispose();
    }

    [Fact]
    public void The_packaged_files_are_the_catalogues_export()
    {
        Dictionary<string, string> files = OutfitCatalogue.Export();
        string? target = Environment.GetEnvironmentVariable("KERBSIDE_EXPORT_OUTFITS");
        if (!string.IsNullOrEmpty(target))
        {
            foreach ((string path, string text) in files)
            {
                string full = Path.Combine(target, path);
                // WriteAllText does not create folders, so a new category folder has to be made
                // first.
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                File.WriteAllText(full, text);
            }
        }
        foreach ((string path, string text) in files)
        {
            // The comparison is exact, so a difference in white space or line ends fails too.
            Assert.Equal(text, Resources.LoadText(path));
        }
        // The loop above finds missing and changed files. This one finds files left in the folders
        // that the catalogue does not export.
        foreach (string folder in new[] { "OutfitModels_Male", "OutfitModels_Female", "OutfitsCategoryData_Male", "OutfitsCategoryData_Female" })
        {
            Assert.Equal(files.Keys.Where(k => k.StartsWith(folder + "/", StringComparison.Ordinal)).Order(StringComparer.Ordinal), Resources.List(folder));
        }
    }

    [Theory]
    [InlineData(CharacterBuilder.CharacterType.MALE)]
    [InlineData(CharacterBuilder.CharacterType.FEMALE)]
    public void Each_type_has_three_choices_per_body_part_a_full_matrix_and_pieces_for_every_outfit(CharacterBuilder.CharacterType type)
    {
        OutfitAsset[] outfits = CharacterCustomizationAssetManager.GetOutfitAssets(type);
        OutfitCategoryAsset[] categories = CharacterCustomizationAssetManager.GetOutfitCategoryAssets(type);
        // The category names must equal the first seven body part names in the same order; later
        // names in the enum are not held against the categories.
        Assert.Equal(Enum.GetNames<CharacterCustomiseScreen.eBodyPart>().Take(7), categories.Select(c => c.categoryName));
        foreach (OutfitCategoryAsset category in categories)
        {
            // The default does not count as a choice. Where a category has none, as with hats, all
            // of its outfits count.
            Assert.True(outfits.Count(o => o.outfitCategory == category && o != category.defaultOutfit) >= 3, category.ToString());
        }
        // The full count is n * (n + 1) / 2. In a shorter matrix the missing pairs would count as
        // not colliding.
        Assert.Equal(OutfitsCollisionAsset.FlagCount(outfits.Length), CharacterCustomizationAssetManager.GetOutfitsCollisionAsset(type).outfitCollisions.Count);
        Assert.All(outfits.SelectMany(o => o.outfitPieces), path => Assert.True(Templates.Exists(path), path));
        Assert.All(OutfitCatalogue.SkinTones, tone => Assert.NotNull(Kerbside.Engine.Rendering.Materials.Load(tone.Path)));
    }
}
