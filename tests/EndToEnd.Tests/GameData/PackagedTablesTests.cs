/*
 * Guards the packaged parameter tables against drifting from the local backend's own. One test
 * exports the backend's tables to a temporary folder and compares each file's text with its
 * packaged copy; the other builds the game's parameter components in a headless host, starting no
 * server, and checks that vehicle definitions still load. xUnit creates a new instance for each
 * test, so both make and delete an export folder, though only the first fills it.
 */
using Kerbside.Engine;
using Kerbside.LocalServer.GameData;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.EndToEnd.Tests.GameData;

/// <summary>The client's packaged fall-back tables are the local backend's own tables, packed as the client reads them.</summary>
public sealed class PackagedTablesTests : IDisposable
{
    private readonly string m_export = Directory.CreateTempSubdirectory("kerbside-params-").FullName;

    public void Dispose() => Directory.Delete(m_export, recursive: true);

    private static string PackagedFolder => Path.Combine(AppContext.BaseDirectory, "Resources", "Params");

    [Fact]
    public void The_packaged_tables_match_the_servers_tables()
    {
        var ids = PackagedTablesExport.Write(GameDataCatalogue.DefaultFolder, m_export, _ => { });
        // An empty export would let the loop below pass without comparing anything.
        Assert.NotEmpty(ids);
        // Ordinal order makes the first mismatch reported the same whatever order the file system
        // lists the names in.
        foreach (string file in Directory.GetFiles(m_export).Select(Path.GetFileName).Order(StringComparer.Ordinal)!)
        {
            string packaged = Path.Combine(PackagedFolder, file!);
            Assert.True(File.Exists(packaged), $"Params/{file} is not packaged");
            Assert.True(File.ReadAllText(Path.Combine(m_export, file!)) == File.ReadAllText(packaged),
                $"Params/{file} differs from the server's table; refresh the packaged copies with " +
                "`dotnet run --project server/LocalServer -- --export-params src/Content/Resources/Params --tables server/LocalServer/Data/Tables`");
        }
    }

    [Fact]
    public void A_client_that_never_reached_a_server_reads_the_packaged_vehicles_table()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("GameParams");
        root.AddComponent<ServerTransactionController>();
        root.AddComponent<ServerDataBucketController>();
        root.AddComponent<Encryption>();
        var vehicles = root.AddComponent<VehicleParams>();
        var manager = root.AddComponent<ServerGameParams>();
        host.Step(2);

        Assert.True(manager.IsInitialised);
        Assert.True(vehicles.GetGameDataVersion() >= 1);
        Assert.True(vehicles.m_definitions!.Count >= 6);
    }
}
