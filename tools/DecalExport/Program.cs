/*
 * Renders each decal entry to its own PNG, then writes a paint palette, a reflection strip and the
 * decals table as JSON. The pixels and the JSON text come from DecalArt, ReflectionArt and
 * DecalTable, while Main only chooses paths, creates folders and writes. The steps run straight
 * through, so an exception midway leaves the earlier outputs on disk. Both default folders are
 * relative, so a run without arguments has to start in the repository root.
 */
using Kerbside.Content.Decals;
using Kerbside.Engine;

namespace Kerbside.DecalExport;

/// <summary>
/// Writes the decal pictures under Textures/Decals/&lt;category&gt;/, the paint palette, the static
/// reflection map and the "decals" table. Then refresh the client's packaged copies with the
/// backend's own export.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // A leading dash on any argument counts as misuse, so even a help flag prints the usage
        // and returns 2 before anything is written.
        if (args.Length > 2 || args.Any(a => a.StartsWith('-')))
        {
            Console.Error.WriteLine("usage: DecalExport [RESOURCES_DIR [TABLES_DIR]]   (default src/Content/Resources, server/LocalServer/Data/Tables)");
            return 2;
        }
        string resources = args.Length > 0 ? args[0] : Path.Combine("src", "Content", "Resources");
        string tables = args.Length > 1 ? args[1] : Path.Combine("server", "LocalServer", "Data", "Tables");
        foreach (DecalArt.Entry entry in DecalArt.All)
        {
            string folder = Path.Combine(resources, "Textures", "Decals", entry.Category);
            Directory.CreateDirectory(folder);
            PngWriter.Write(Path.Combine(folder, entry.Id + ".png"), DecalArt.Size, DecalArt.Size, DecalArt.Render(entry));
        }
        Console.WriteLine("DecalExport: wrote " + DecalArt.All.Count + " decal pictures");
        string palettes = Path.Combine(resources, "Textures", "Palettes");
        Directory.CreateDirectory(palettes);
        PngWriter.Write(Path.Combine(palettes, "paint.png"), 256, 128, DecalArt.RenderPalette(256, 128));
        string cubemaps = Path.Combine(resources, "Cubemaps");
        Directory.CreateDirectory(cubemaps);
        // Six square faces share one image, so the width is six times the height.
        PngWriter.Write(Path.Combine(cubemaps, "generic.png"), ReflectionArt.FaceSize * 6, ReflectionArt.FaceSize, ReflectionArt.RenderStrip());
        Directory.CreateDirectory(tables);
        File.WriteAllText(Path.Combine(tables, "decals.json"), DecalTable.Json());
        Console.WriteLine("DecalExport: wrote the palette, the reflection map and " + Path.Combine(tables, "decals.json"));
        Console.WriteLine("Now refresh the packaged tables: dotnet run --project server/LocalServer -- --export-params src/Content/Resources/Params --tables " + tables);
        return 0;
    }
}
