/*
 * Defines, in code, every outfit piece, outfit, category, collision flag and skin tone of the two
 * character types. MakePieces ties piece names to functions that shape their meshes, and Outfits
 * combines those names into wearable outfits; the names in both must agree. Categories and
 * Collisions are worked out from the outfit list, so its order decides the defaults and the place
 * of each flag. Register offers the pieces as templates for use at run time, while Export turns
 * the same data into JSON text keyed by path. Both build piece paths through OutfitPiece.PathOf,
 * which is what lets an exported outfit find its registered template.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Brelwyn.CharacterCustomization;
using Kerbside.Engine;
using static Kerbside.Content.Characters.Outfits.OutfitShapes;

namespace Kerbside.Content.Characters.Outfits;

/// <summary>
/// The outfits of both character types: the pieces (templates under "Characters/Outfits/Male|Female/"), the
/// outfits made of them, the categories with their defaults and the collision matrix (two different outfits of
/// one category cannot be worn together, nor big hair with a hat; no two defaults collide). The packaged assets
/// ("OutfitModels_*", "OutfitsCategoryData_*", "OutfitsCollisionData/*") are written from here by
/// <see cref="Export"/>; the outfit order is the order of their file names, and so the numbers in stored
/// outfit strings: add outfits at the end of their list.
/// </summary>
public static class OutfitCatalogue
{
    /// <summary>
    /// Pieces holds short names such as "Hair_Bob", which are keys of the type's piece dictionary.
    /// Nothing here checks them: Export would write a path for a misspelt name just the same.
    /// </summary>
    public sealed record Outfit(string Name, string Category, string[] Pieces);

    /// <summary>
    /// Default is the name of an outfit, not its index or path; null means the category may be left
    /// empty.
    /// </summary>
    public sealed record Category(string Name, string? Default);

    /// <summary>
    /// The position gives the category's sorting order and the number in its file name, from 0 for
    /// Head to 6 for Glasses. The spelling must match the category strings used in Outfits, which
    /// are compared exactly.
    /// </summary>
    public static readonly string[] CategoryOrder = ["Head", "Body", "Arms", "Legs", "Feet", "Hat", "Glasses"];

    /// <summary>
    /// Shared by hair, faces, clothes and accessories of both types, so changing one of these
    /// colours recolours several pieces at once.
    /// </summary>
    private static readonly Colour s_darkBrown = new(0.22f, 0.14f, 0.08f);
    private static readonly Colour s_black = new(0.08f, 0.07f, 0.07f);
    private static readonly Colour s_blonde = new(0.86f, 0.7f, 0.38f);
    private static readonly Colour s_ginger = new(0.7f, 0.32f, 0.12f);
    private static readonly Colour s_white = new(0.94f, 0.94f, 0.92f);
    private static readonly Colour s_denim = new(0.2f, 0.3f, 0.5f);
    private static readonly Colour s_stitch = new(0.8f, 0.62f, 0.3f);

    /// <summary>The pieces of a type by name.</summary>
    public static IReadOnlyDictionary<string, OutfitPiece> Pieces(CharacterBuilder.CharacterType type)
        => type == CharacterBuilder.CharacterType.FEMALE ? s_femalePieces.Value : s_malePieces.Value;

    /// <summary>
    /// Each dictionary is made on first use and then kept, so later calls get the same OutfitPiece
    /// objects, and with them the meshes those pieces hold on to.
    /// </summary>
    private static readonly Lazy<Dictionary<string, OutfitPiece>> s_malePieces = new(() => MakePieces(CharacterSkeleton.Male));
    private static readonly Lazy<Dictionary<string, OutfitPiece>> s_femalePieces = new(() => MakePieces(CharacterSkeleton.Female));

    /// <summary>
    /// Collects a shape function for each piece name and wraps each in an OutfitPiece bound to the
    /// given skeleton. No mesh is made here: a function runs only when its piece is built, and then
    /// receives that same skeleton as k.
    /// </summary>
    private static Dictionary<string, OutfitPiece> MakePieces(CharacterSkeleton s)
    {
        // The skeleton class defines no equality of its own, so this asks whether it is the one
        // shared Female instance.
        bool f = s == CharacterSkeleton.Female;
        var shapes = new Dictionary<string, Func<CharacterSkeleton, (PieceMesh, PieceMesh)>>
        {
            // The key names the piece and ends its template path, so "Hat_Cap" becomes
            // "Characters/Outfits/Male/Hat_Cap" for the male. The style word, such as "Cap", goes
            // only to the shape function. Renaming a key therefore means changing Outfits as well.
            ["Face"] = k => Face(k, f ? s_darkBrown * 0.8f : s_darkBrown),
            ["Arms_Bare"] = k => Arms(k, "Bare", s_white),
            ["Arms_Watch"] = k => Arms(k, "Watch", new Colour(0.85f, 0.75f, 0.4f)),
            ["Arms_Gloves"] = k => Arms(k, "Gloves", new Colour(0.42f, 0.24f, 0.12f)),
            ["Arms_Bands"] = k => Arms(k, "Bands", new Colour(0.98f, 0.8f, 0.1f)),
            ["Feet_Trainers"] = k => Feet(k, "Trainers", s_white, new Colour(0.55f, 0.58f, 0.62f)),
            ["Feet_Boots"] = k => Feet(k, "Boots", new Colour(0.4f, 0.25f, 0.13f), new Colour(0.15f, 0.1f, 0.07f)),
            ["Feet_HiTops"] = k => Feet(k, "HiTops", new Colour(0.8f, 0.14f, 0.14f), s_white),
            ["Feet_Sandals"] = k => Feet(k, "Sandals", new Colour(0.2f, 0.2f, 0.24f), new Colour(0.55f, 0.42f, 0.3f)),
            ["Hat_Cap"] = k => Hat(k, "Cap", new Colour(0.95f, 0.45f, 0.1f), new Colour(0.12f, 0.12f, 0.16f)),
            ["Hat_Beanie"] = k => Hat(k, "Beanie", new Colour(0.18f, 0.5f, 0.32f), new Colour(0.14f, 0.38f, 0.24f)),
            ["Hat_Bucket"] = k => Hat(k, "Bucket", new Colour(0.82f, 0.74f, 0.56f), new Colour(0.3f, 0.26f, 0.2f)),
            ["Glasses_Shades"] = k => Glasses(k, "Shades", s_black, new Colour(0.05f, 0.06f, 0.1f)),
            ["Glasses_Round"] = k => Glasses(k, "Round", new Colour(0.78f, 0.62f, 0.25f), new Colour(0.55f, 0.7f, 0.8f)),
            ["Glasses_Visor"] = k => Glasses(k, "Visor", new Colour(0.9f, 0.9f, 0.9f), new Colour(0.95f, 0.42f, 0.1f)),
        };
        if (f)
        {
            // Keys such as "Top_Tee" occur in both branches with different colours. They do not
            // clash, because each type has its own dictionary and its own folder in the path.
            shapes["Hair_Bob"] = k => Hair(k, "Bob", s_darkBrown);
            shapes["Hair_Ponytail"] = k => Hair(k, "Ponytail", s_blonde);
            shapes["Hair_Long"] = k => Hair(k, "Long", s_black);
            shapes["Hair_Bun"] = k => Hair(k, "Bun", s_ginger);
            shapes["Top_Tee"] = k => Top(k, "Tee", new Colour(0.92f, 0.45f, 0.6f), s_white);
            shapes["Top_Hoodie"] = k => Top(k, "Hoodie", new Colour(0.45f, 0.3f, 0.7f), s_white);
            shapes["Top_Jacket"] = k => Top(k, "Jacket", new Colour(0.12f, 0.12f, 0.14f), s_white);
            shapes["Top_Stripes"] = k => Top(k, "Stripes", s_white, new Colour(0.8f, 0.16f, 0.2f));
            shapes["Legs_Jeans"] = k => Legs(k, "Jeans", s_denim, s_stitch);
            shapes["Legs_Skirt"] = k => Legs(k, "Skirt", new Colour(0.1f, 0.55f, 0.55f), new Colour(0.06f, 0.36f, 0.36f));
            shapes["Legs_Joggers"] = k => Legs(k, "Joggers", new Colour(0.5f, 0.52f, 0.56f), s_white);
            shapes["Legs_Leggings"] = k => Legs(k, "Leggings", new Colour(0.1f, 0.1f, 0.12f), new Colour(0.3f, 0.3f, 0.34f));
        }
        else
        {
            shapes["Hair_Short"] = k => Hair(k, "Short", s_darkBrown);
            shapes["Hair_Buzz"] = k => Hair(k, "Buzz", s_black);
            shapes["Hair_Afro"] = k => Hair(k, "Afro", new Colour(0.12f, 0.09f, 0.07f));
            shapes["Hair_Quiff"] = k => Hair(k, "Quiff", s_ginger);
            shapes["Top_Tee"] = k => Top(k, "Tee", new Colour(0.16f, 0.45f, 0.78f), s_white);
            shapes["Top_Hoodie"] = k => Top(k, "Hoodie", new Colour(0.78f, 0.18f, 0.16f), s_white);
            shapes["Top_Jacket"] = k => Top(k, "Jacket", new Colour(0.25f, 0.36f, 0.56f), s_white);
            shapes["Top_Stripes"] = k => Top(k, "Stripes", new Colour(0.12f, 0.16f, 0.32f), s_white);
            shapes["Legs_Jeans"] = k => Legs(k, "Jeans", s_denim, s_stitch);
            shapes["Legs_Shorts"] = k => Legs(k, "Shorts", new Colour(0.72f, 0.62f, 0.42f), new Colour(0.3f, 0.22f, 0.14f));
            shapes["Legs_Joggers"] = k => Legs(k, "Joggers", new Colour(0.5f, 0.52f, 0.56f), s_white);
            shapes["Legs_Cargo"] = k => Legs(k, "Cargo", new Colour(0.35f, 0.4f, 0.24f), new Colour(0.28f, 0.32f, 0.18f));
        }
        return shapes.ToDictionary(kv => kv.Key, kv => new OutfitPiece(kv.Key, s, kv.Value), StringComparer.Ordinal);
    }

    /// <summary>The outfit list of a type, in its packaged order.</summary>
    public static IReadOnlyList<Outfit> Outfits(CharacterBuilder.CharacterType type)
    {
        // A new list is made on each call. Both types come to 26 outfits: Head 0 to 3, Body 4 to
        // 7, Arms 8 to 11, Legs 12 to 15, Feet 16 to 19, Hat 20 to 22 and Glasses 23 to 25.
        bool f = type == CharacterBuilder.CharacterType.FEMALE;
        var list = new List<Outfit>();
        void Add(string name, string category, params string[] pieces) => list.Add(new Outfit(name, category, pieces));
        if (f)
        {
            // Every Head outfit includes the face with its hair, because outfits of one category
            // replace each other; one without "Face" would leave the wearer faceless.
            Add("Bob", "Head", "Face", "Hair_Bob");
            Add("Ponytail", "Head", "Face", "Hair_Ponytail");
            Add("Long Hair", "Head", "Face", "Hair_Long");
            Add("Top Bun", "Head", "Face", "Hair_Bun");
            Add("Fitted Tee", "Body", "Top_Tee");
            Add("Hoodie", "Body", "Top_Hoodie");
            Add("Leather Jacket", "Body", "Top_Jacket");
            Add("Striped Top", "Body", "Top_Stripes");
        }
        else
        {
            Add("Short Hair", "Head", "Face", "Hair_Short");
            Add("Buzz Cut and Beard", "Head", "Face", "Hair_Buzz");
            Add("Afro", "Head", "Face", "Hair_Afro");
            Add("Quiff", "Head", "Face", "Hair_Quiff");
            Add("Plain Tee", "Body", "Top_Tee");
            Add("Hoodie", "Body", "Top_Hoodie");
            Add("Denim Jacket", "Body", "Top_Jacket");
            Add("Striped Jumper", "Body", "Top_Stripes");
        }
        Add("Bare Arms", "Arms", "Arms_Bare");
        Add("Wristwatch", "Arms", "Arms_Watch");
        Add("Driving Gloves", "Arms", "Arms_Gloves");
        Add("Wristbands", "Arms", "Arms_Bands");
        // Jeans are added before the types part, which makes them the first Legs outfit and so the
        // default for both.
        Add("Jeans", "Legs", "Legs_Jeans");
        if (f)
        {
            // These entries must follow the branches in MakePieces: only the female set has
            // "Legs_Skirt" and "Legs_Leggings", only the male set "Legs_Shorts" and "Legs_Cargo".
            Add("Skirt", "Legs", "Legs_Skirt");
            Add("Joggers", "Legs", "Legs_Joggers");
            Add("Leggings", "Legs", "Legs_Leggings");
        }
        else
        {
            Add("Shorts", "Legs", "Legs_Shorts");
            Add("Joggers", "Legs", "Legs_Joggers");
            Add("Cargo Trousers", "Legs", "Legs_Cargo");
        }
        Add("Trainers", "Feet", "Feet_Trainers");
        Add("Boots", "Feet", "Feet_Boots");
        Add("Hi-Tops", "Feet", "Feet_HiTops");
        Add("Sandals", "Feet", "Feet_Sandals");
        Add("Cap", "Hat", "Hat_Cap");
        Add("Beanie", "Hat", "Hat_Beanie");
        Add("Bucket Hat", "Hat", "Hat_Bucket");
        Add("Shades", "Glasses", "Glasses_Shades");
        Add("Round Glasses", "Glasses", "Glasses_Round");
        Add("Sports Visor", "Glasses", "Glasses_Visor");
        return list;
    }

    /// <summary>The categories in order; the first outfit of Head, Body, Arms, Legs and Feet is its default, hats and glasses have none.</summary>
    public static IReadOnlyList<Category> Categories(CharacterBuilder.CharacterType type)
    {
        IReadOnlyList<Outfit> outfits = Outfits(type);
        // The default is the first match in list order: "Short Hair" for the male Head, "Bob" for
        // the female. First throws if a category other than Hat or Glasses has no outfit, so a new
        // category needs one or has to join the exceptions.
        return CategoryOrder.Select(c => new Category(c, c is "Hat" or "Glasses" ? null : outfits.First(o => o.Category == c).Name)).ToList();
    }

    /// <summary>Hair that no hat fits over: putting a hat on takes it off, and the category's default (short hair or a bob) comes back.</summary>
    public static readonly string[] HairUnderNoHat = ["Afro", "Quiff", "Top Bun"];

    /// <summary>The collision flags: set for two different outfits of one category, and for big hair with any hat.</summary>
    public static List<bool> Collisions(CharacterBuilder.CharacterType type)
    {
        IReadOnlyList<Outfit> outfits = Outfits(type);
        // The hat rule is written both ways round, so the order of the pair does not matter. Hair
        // is matched by its exact outfit name, so renaming "Afro" without changing HairUnderNoHat
        // would let it be worn with a hat.
        bool Collide(Outfit a, Outfit b) => a.Category == b.Category
            || (a.Category == "Hat" && HairUnderNoHat.Contains(b.Name)) || (b.Category == "Hat" && HairUnderNoHat.Contains(a.Name));
        int n = outfits.Count;
        // The count is only a starting capacity; the loops below decide how many flags there are.
        var flags = new List<bool>(OutfitsCollisionAsset.FlagCount(n));
        // Writes each pair once, as half a matrix with its diagonal: row k runs from the last
        // outfit back to k and holds n - k flags. With 26 outfits that makes 26 + 25 + ... + 1 =
        // 351. For the male Afro (2) and Cap (20), rows 0 and 1 take 51 flags and column 20 is 5
        // steps from the end, so the flag at index 56 is true.
        for (int k = 0; k < n; k++)
        {
            for (int c = n - 1; c >= k; c--)
            {
                // The diagonal is false although an outfit shares its own category; otherwise each
                // outfit would collide with itself.
                flags.Add(c != k && Collide(outfits[k], outfits[c]));
            }
        }
        return flags;
    }

    /// <summary>Registers every piece template of both types.</summary>
    public static void Register(RegistrationGroup group)
    {
        // Pieces treats every value except FEMALE as male, so a further enum value would register
        // the male paths a second time.
        foreach (CharacterBuilder.CharacterType type in Enum.GetValues<CharacterBuilder.CharacterType>())
        {
            foreach (OutfitPiece piece in Pieces(type).Values)
            {
                // Build is passed as a method and not called, so registering makes the piece
                // objects but none of their meshes. The group receives what Register returns.
                group.Add(Templates.Register(piece.Path, piece.Build));
            }
        }
    }

    /// <summary>The packaged files, by resource path, with their text.</summary>
    public static Dictionary<string, string> Export()
    {
        // Only collects text; writing it to disk is left to the caller. Setting a path that is
        // already present would silently replace its text, which the number in each file name
        // prevents for outfits.
        var files = new Dictionary<string, string>(StringComparer.Ordinal);
        var options = new JsonSerializerOptions { WriteIndented = true };
        foreach (CharacterBuilder.CharacterType type in Enum.GetValues<CharacterBuilder.CharacterType>())
        {
            IReadOnlyList<Outfit> outfits = Outfits(type);
            string suffix = type == CharacterBuilder.CharacterType.FEMALE ? "Female" : "Male";
            for (int i = 0; i < outfits.Count; i++)
            {
                Outfit o = outfits[i];
                // The sorting order counts down, from 26 for the first outfit to 1 for the last,
                // whereas that of the categories below counts up from 0. The cast to JsonNode
                // gives the array constructor the element type it takes.
                var node = new JsonObject
                {
                    ["outfitName"] = o.Name,
                    ["outfitIcon"] = null,
                    ["isInvisible"] = false,
                    ["isLocked"] = false,
                    ["sortingOrder"] = outfits.Count - i,
                    ["outfitCategory"] = o.Category,
                    ["outfitPieces"] = new JsonArray(o.Pieces.Select(p => (JsonNode)OutfitPiece.PathOf(CharacterSkeleton.Of(type), p)).ToArray()),
                };
                // Two digits keep the order of the file names equal to the list order up to index
                // 99. Spaces and hyphens are dropped from the file name only: male outfit 18,
                // "Hi-Tops", becomes "18_Feet_HiTops.json" and keeps its full name inside.
                string file = string.Format(CultureInfo.InvariantCulture, "{0:00}_{1}_{2}.json", i, o.Category, o.Name.Replace(" ", "", StringComparison.Ordinal).Replace("-", "", StringComparison.Ordinal));
                files["OutfitModels_" + suffix + "/" + file] = node.ToJsonString(options) + "\n";
            }
            IReadOnlyList<Category> categories = Categories(type);
            for (int i = 0; i < categories.Count; i++)
            {
                // A null default is written as a JSON null, so the hat and glasses files still
                // carry the key.
                var node = new JsonObject
                {
                    ["categoryName"] = categories[i].Name,
                    ["sortingOrder"] = i,
                    ["isInvisible"] = false,
                    ["defaultOutfit"] = categories[i].Default,
                };
                files[string.Format(CultureInfo.InvariantCulture, "OutfitsCategoryData_{0}/{1:00}_{2}.json", suffix, i, categories[i].Name)] = node.ToJsonString(options) + "\n";
            }
            // Written without the indenting options, so the 351 flags stay on one line instead of
            // taking one line each.
            var matrix = new JsonObject { ["outfitCollisions"] = new JsonArray(Collisions(type).Select(b => (JsonNode)b).ToArray()) };
            files["OutfitsCollisionData/OutfitsCollision_" + suffix + ".json"] = matrix.ToJsonString() + "\n";
        }
        // Runs once, outside the loop over types, because both types share the skin materials. The
        // first path is also OutfitPiece.DefaultSkinPath, so renaming it means changing that
        // constant too.
        foreach ((string path, Colour tone) in SkinTones)
        {
            // The alpha is written as 1 whatever the tone holds, so exported skin is fully opaque.
            var node = new JsonObject
            {
                ["shader"] = Kerbside.Engine.Rendering.BuiltinShaders.Lit,
                ["colours"] = new JsonObject { ["_Color"] = new JsonArray(tone.R, tone.G, tone.B, 1f) },
            };
            files[path + ".json"] = node.ToJsonString(options) + "\n";
        }
        return files;
    }

    /// <summary>The three skin tones, light to dark, as the packaged materials "Characters/Materials/Skin_01" to "_03".</summary>
    public static readonly (string Path, Colour Tone)[] SkinTones =
    [
        ("Characters/Materials/Skin_01", new Colour(0.93f, 0.74f, 0.6f)),
        ("Characters/Materials/Skin_02", new Colour(0.74f, 0.52f, 0.36f)),
        ("Characters/Materials/Skin_03", new Colour(0.42f, 0.27f, 0.17f)),
    ];
}
