using Kerbside.Engine;
using Kerbside.EndToEnd.Tests.Support;
using Kerbside.LocalServer.Hosting;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.EndToEnd.Tests.Backend;

public sealed class BiCollectorRunTests : IDisposable
{
    private readonly string m_dataFolder = Path.Combine(Path.GetTempPath(), "kerbside-e2e-bi-" + Guid.NewGuid().ToString("N"));

    /// <summary>What boot brings up for analytics: the game's managers, then the BI tracker and the session tracker.</summary>
    private static void AddManagers(SceneObject management)
    {
        GameManagers.Add(management);
        var bi = new SceneObject("BI");
        bi.AddComponent<ServerAnalyticsTracker>();
        bi.AddComponent<SessionTracker>();
    }

    [Fact]
    public async Task A_headless_run_delivers_load_time_and_session_start_to_the_local_collector_without_the_auth_token()
    {
        await using var server = await LocalBackend.StartAsync();
        using var client = new ClientRun(server.BaseUrl, m_dataFolder, AddManagers);
        Assert.True(client.Pump(() => client.Server.IsConnected && client.Clock.IsSynced && ServerGameParams.Instance!.IsInitialised));

        var create = new CreateAccountLogic();
        create.Submit(null);
        Assert.True(client.Pump(() => create.IsFinished()), "createAccount never finished");
        Assert.True(client.Server.HasAuth);
        Analytics.Create();
        Assert.True(client.Pump(() => Analytics.m_initialised), "the analytics facade never started");
        Assert.True(Analytics.OnLoadComplete());

        bool Delivered(string type) => server.Admin.BiRecords().Any(r => r.Type == type);
        Assert.True(client.Pump(() => Delivered("load_time") && Delivered("session_start"), 30), "the collector did not receive load_time and session_start");

        string authToken = client.Server.GetAuthToken();
        Assert.False(string.IsNullOrEmpty(authToken));
        var records = server.Admin.BiRecords();
        Assert.All(records, r =>
        {
            Assert.DoesNotContain(authToken, r.Json, StringComparison.Ordinal);
            Assert.DoesNotContain("\"authToken\"", r.Json, StringComparison.Ordinal);
        });
        var load = System.Text.Json.Nodes.JsonNode.Parse(records.First(r => r.Type == "load_time").Json)!.AsObject();
        Assert.Equal(client.Server.GetPlayerId(), load["PlayerID"]!.GetValue<int>());
        Assert.True(load["first_boot"]!.GetValue<bool>());
        Assert.Equal(1, records.Count(r => r.Type == "load_time"));
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(m_dataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
