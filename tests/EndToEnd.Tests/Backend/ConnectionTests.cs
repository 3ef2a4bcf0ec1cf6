/*
 * Brings the client's connection managers up against a running local backend and against a port
 * that refuses, pumping headless frames until the client's own state shows the outcome.
 */
using KV;
using Assert = Xunit.Assert;
using State = KV.ServerController.eConnectivityState;
using Kerbside.EndToEnd.Tests.Support;

namespace Kerbside.EndToEnd.Tests.Backend;

public class ConnectionTests
{
    [Fact]
    public async Task The_client_connects_to_the_local_backend_with_a_synchronised_clock()
    {
        await using var server = await LocalBackend.StartAsync();
        using var client = new ClientRun(server.BaseUrl);

        Assert.True(client.Pump(() => client.Server.IsConnected && client.Clock.IsSynced));

        // The device clock starts at the headless host's fixed time and NTP points at a silent
        // port, so landing within 5 seconds of this machine's UTC takes a successful
        // synchronisation.
        double serverNow = (DateTime.UtcNow - DateTime.UnixEpoch).TotalSeconds;
        Assert.InRange(ServerTime.GetCurrentTimeInSeconds(), serverNow - 5, serverNow + 5);
        Assert.Equal(server.BaseUrl, client.Server.GetServerURL());
    }

    [Fact]
    public void With_nothing_listening_the_client_reports_the_failure_and_goes_on()
    {
        using var client = new ClientRun("http://127.0.0.1:" + Ports.RefusingTcp + "/");

        Assert.True(client.Pump(() => client.Server.GetState() is State.NO_INTERNET_CONNECTION or State.FAILED_TO_CONNECT_TO_SERVER));
        client.Host.Step(100);
        Assert.False(client.Server.IsConnected);
        Assert.False(client.Clock.IsSynced);
    }
}
