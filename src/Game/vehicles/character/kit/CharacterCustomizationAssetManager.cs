/*
 * Builds the outfit catalogues and caches them by character type. The public getters go through
 * Get, which folds the type to one of two keys with Column and calls Load on the first request.
 * Load reads outfits, then categories, then links the two by name, and last reads the collision
 * flags; the small readers at the end turn missing or mistyped values into defaults.
 * OutfitController takes its lists from here and addresses outfits by their position in them, so
 * the order built in Load matters beyond this class.
 */
using System.Globalization;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.Ui;

namespace Brelwyn.CharacterCustomization;

/// <summary>
/// The outfit catalogue of each character type, from packaged data: every outfit file of "OutfitModels_Male"
/// (or "_Female") in load order, every category file of "OutfitsCategoryData_...", and the collision matrix
/// "OutfitsCollisionData/OutfitsCollision_...". Categories name their default outfit and outfits their
/// category by name; one run loads a type once, so every controller of the type shares the same assets.
/// </summary>
public static class CharacterCustomizationAssetManager
{
    public const string k_generatedFolder = "Assets/CharacterCustomization/GeneratedAssets/";

    /// <summary>
    /// The three parts belong together: Collisions has no names, only flags whose meaning depends
    /// on the order of Outfits. A catalogue passed to SetCatalogue has to keep that match.
    /// </summary>
    private sealed record Catalogue(OutfitAsset[] Outfits, OutfitCategoryAsset[] Categories, OutfitsCollisionAsset Collisions);

    /// <summary>
    /// Keys have passed through Column on every write, so there are at most two entries.
    /// </summary>
    private static readonly RunLocal<Dictionary<CharacterBuilder.CharacterType, Catalogue>> g_catalogues = new(() => new());

    public static string OutfitFolder(CharacterBuilder.CharacterType type) => "OutfitModels_" + Suffix(type);

    public static string CategoryFolder(CharacterBuilder.CharacterType type) => "OutfitsCategoryData_" + Suffix(type);

    public static string CollisionPath(CharacterBuilder.CharacterType type) => "OutfitsCollisionData/OutfitsCollision_" + Suffix(type);

    /// <summary>
    /// Hands out the cached array itself, so changing an asset or an element is seen by later
    /// callers too.
    /// </summary>
    public static OutfitAsset[] GetOutfitAssets(CharacterBuilder.CharacterType type) => Get(type).Outfits;

    public static OutfitCategoryAsset[] GetOutfitCategoryAssets(CharacterBuilder.CharacterType type) => Get(type).Categories;

    public static OutfitsCollisionAsset GetOutfitsCollisionAsset(CharacterBuilder.CharacterType type) => Get(type).Collisions;

    /// <summary>
    /// Only joins the path; nothing checks that the file exists.
    /// </summary>
    public static string GetIconGeneratorPath(string name) => k_generatedFolder + name + ".png";

    public static string GetTemplateGeneratorPath(string name) => k_generatedFolder + name;

    /// <summary>Puts a catalogue in place of the packaged one for this run (tools and tests).</summary>
    public static void SetCatalogue(CharacterBuilder.CharacterType type, OutfitAsset[] outfits, OutfitCategoryAsset[] categories, OutfitsCollisionAsset collisions)
        => g_catalogues.Value[Column(type)] = new Catalogue(outfits, categories, collisions);

    // Any type but FEMALE reads the male data.
    private static CharacterBuilder.CharacterType Column(CharacterBuilder.CharacterType type)
        => type == CharacterBuilder.CharacterType.FEMALE ? type : CharacterBuilder.CharacterType.MALE;

    private static string Suffix(CharacterBuilder.CharacterType type) => Column(type) == CharacterBuilder.CharacterType.FEMALE ? "Female" : "Male";

    private static Catalogue Get(CharacterBuilder.CharacterType type)
    {
        // Folded before both the lookup and the store, so an undefined value such as 7 shares the
        // MALE entry instead of loading the data again.
        type = Column(type);
        if (!g_catalogues.Value.TryGetValue(type, out Catalogue? catalogue))
        {
            catalogue = Load(type);
            // Stored only after Load returns; if it throws, the next request tries again.
            g_catalogues.Value[type] = catalogue;
        }
        return catalogue;
    }

    private static Catalogue Load(CharacterBuilder.CharacterType type)
    {
        // The category name is kept beside each outfit because the categories are not loaded yet;
        // the link is made further down.
        var outfitData = new List<(OutfitAsset Outfit, string Category)>();
        foreach (ResourceFile file in Resources.LoadAll(OutfitFolder(type)))
        {
            if (Read(file) is not { } data)
            {
                // A skipped file moves each later outfit down one index, and with it the pairs
                // that the collision flags refer to.
                continue;
            }
            var outfit = new OutfitAsset
            {
                outfitName = Text(data, "outfitName"),
                isInvisible = Flag(data, "isInvisible"),
                isLocked = Flag(data, "isLocked"),
                sortingOrder = Number(data, "sortingOrder"),
            };
            string icon = Text(data, "outfitIcon");
            // The icon is optional: with no path, or a texture that does not load, outfitIcon
            // stays null and the outfit is still listed.
            if (icon.Length > 0 && Textures.Load(icon) is { } texture)
            {
                outfit.outfitIcon = new Sprite(outfit.outfitName, UiTexture.Of(texture));
            }
            if (data.TryGetValue("outfitPieces", out object? pieces) && pieces is List<object?> list)
            {
                foreach (object? piece in list)
                {
                    // Entries that are not text or are empty are dropped, and the rest keep their
                    // order. An outfit without a usable list stays in the catalogue with no
                    // pieces.
                    if (piece is string path && path.Length > 0)
                    {
                        outfit.outfitPieces.Add(path);
                    }
                }
            }
            outfitData.Add((outfit, Text(data, "outfitCategory")));
        }

        var categories = new List<OutfitCategoryAsset>();
        foreach (ResourceFile file in Resources.LoadAll(CategoryFolder(type)))
        {
            if (Read(file) is not { } data)
            {
                continue;
            }
            var category = new OutfitCategoryAsset
            {
                categoryName = Text(data, "categoryName"),
                sortingOrder = Number(data, "sortingOrder"),
                isInvisible = Flag(data, "isInvisible"),
            };
            string defaultName = Text(data, "defaultOutfit");
            // An empty name means the category has no default, which is not reported as an error.
            if (defaultName.Length > 0)
            {
                // Without a match Find returns an empty tuple whose Outfit is null, which the
                // check below relies on. Names compare with case, and the first of any duplicates
                // wins.
                category.defaultOutfit = outfitData.Find(o => o.Outfit.outfitName == defaultName).Outfit;
                if (category.defaultOutfit == null)
                {
                    Debug.LogError("Outfit kit: category '" + category.categoryName + "' names the default outfit '" + defaultName + "', which " + OutfitFolder(type) + " lacks");
                }
            }
            categories.Add(category);
        }
        foreach ((OutfitAsset outfit, string categoryName) in outfitData)
        {
            // This sets the link on the same object a category may hold as its defaultOutfit, and
            // the controller later compares categories by reference. An unmatched outfit is logged
            // but kept with a null category, so taking it off brings no default back.
            outfit.outfitCategory = categories.Find(c => c.categoryName == categoryName);
            if (outfit.outfitCategory == null)
            {
                Debug.LogError("Outfit kit: " + outfit + " names the category '" + categoryName + "', which " + CategoryFolder(type) + " lacks");
            }
        }

        var collisions = new OutfitsCollisionAsset();
        // A missing file or key leaves the list empty without a message here;
        // OutfitController.Initialize checks the count and treats missing pairs as not colliding.
        if (Resources.Load(CollisionPath(type)) is { } matrixFile && Read(matrixFile) is { } matrix
            && matrix.TryGetValue("outfitCollisions", out object? flags) && flags is List<object?> flagList)
        {
            foreach (object? flag in flagList)
            {
                // Any value other than true is added as false rather than skipped, because flags
                // are found by position. For three outfits the controller reads the pairs as 0-2,
                // 0-1, 0-0, 1-2, 1-1, 2-2.
                collisions.outfitCollisions.Add(flag is true);
            }
        }
        // Both arrays stay in load order. sortingOrder is only carried along, since sorting the
        // outfits here would break the match with the flags.
        return new Catalogue(outfitData.Select(o => o.Outfit).ToArray(), categories.ToArray(), collisions);
    }

    private static Dictionary<string, object?>? Read(ResourceFile file)
    {
        // Valid JSON with another root, such as an array, is refused as well; callers take null as
        // the sign to go on without the file.
        if (MiniJSON.Json.Deserialize(file.Text) is Dictionary<string, object?> data)
        {
            return data;
        }
        Debug.LogError("Outfit kit: '" + file.Path + "' is not a JSON object; skipped");
        return null;
    }

    /// <summary>
    /// Missing, null and non-text values all become "", so callers need only test the length.
    /// </summary>
    private static string Text(Dictionary<string, object?> data, string key) => data.TryGetValue(key, out object? v) && v is string s ? s : "";

    /// <summary>
    /// Only a JSON true counts; 1 or "true" reads as false.
    /// </summary>
    private static bool Flag(Dictionary<string, object?> data, string key) => data.TryGetValue(key, out object? v) && v is true;

    /// <summary>
    /// Accepts whole and fractional JSON numbers and cuts the fraction off, so 3.7 gives 3. A
    /// number written as text gives 0.
    /// </summary>
    private static int Number(Dictionary<string, object?> data, string key)
        => data.TryGetValue(key, out object? v) && v is long or double ? (int)Convert.ToDouble(v, CultureInfo.InvariantCulture) : 0;
}
