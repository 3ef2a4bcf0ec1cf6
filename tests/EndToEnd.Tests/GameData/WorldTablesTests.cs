/*
 * Rebuilds the city's layout markups in a headless host, exports them as text and compares each
 * result exactly with the file stored for the local backend, so a markup edit without a fresh
 * export fails here.
 */
using Kerbside.Content.World;
using Kerbside.Engine;
using Kerbside.LocalServer.GameData;
using Assert = Xunit.Assert;

namespace Kerbside.EndToEnd.Tests.GameData;

/// <summary>The local backend's world tables are the export of the city's layout markups as they are built now.</summary>
public sealed class WorldTablesTests
{
    [Fact]
    public void The_servers_world_tables_are_the_export_of_the_markups()
    {
        using var host = new HeadlessHost();
        SceneObject markups = WorldMarkupScene.Build(WorldScene.Layout);
        string tables = GameDataCatalogue.DefaultFolder;
        string world = Path.Combine(Path.GetDirectoryName(tables)!, "World");
        foreach ((string file, string text) in WorldTableExport.Texts(markups))
        {
            // The activities file lives in World, a sibling of the tables folder: with tables in
            // Data/Tables, it is read from Data/World.
            string stored = Path.Combine(file == WorldTableExport.ActivitiesFile ? world : tables, file);
            Assert.True(File.Exists(stored), $"{stored} is missing");
            Assert.True(text == File.ReadAllText(stored),
                $"{file} differs from the export of the markups; refresh it with `dotnet run --project tools/WorldExport`, then the packaged copies " +
                "with `dotnet run --project server/LocalServer -- --export-params src/Content/Resources/Params --tables server/LocalServer/Data/Tables`");
        }
    }
}
