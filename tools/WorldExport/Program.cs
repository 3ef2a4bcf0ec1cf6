using Kerbside.Content.World;
using Kerbside.Engine;

namespace Kerbside.WorldExport;

/// <summary>
/// Builds the "WorldMarkup" scene headless and writes the "world" and "activities" tables into the local
/// backend's table folder (and its live-activity list beside it). Then refresh the client's packaged copies
/// with the backend's own export.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string tables = args.Length > 0 ? args[0] : Path.Combine("server", "LocalServer", "Data", "Tables");
        if (args.Length > 1 || tables.StartsWith('-'))
        {
            Console.Error.WriteLine("usage: WorldExport [TABLES_DIR]   (default server/LocalServer/Data/Tables)");
            return 2;
        }
        using var host = new HeadlessHost();
        SceneObject root = WorldMarkupScene.Build(WorldScene.Layout);
        foreach (string written in WorldTableExport.Write(root, tables))
        {
            Console.WriteLine("WorldExport: wrote " + written);
        }
        Console.WriteLine("Now refresh the packaged tables: dotnet run --project server/LocalServer -- --export-params src/Content/Resources/Params --tables " + tables);
        return 0;
    }
}
