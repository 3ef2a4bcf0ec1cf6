/*
 * Plays a sale from listing to payment, including an attempt on an offer that has gone stale. The
 * seller process reports through "PEER" lines on its output, which supply the ids needed to list
 * its car through the server's admin interface. The buyer's game then runs in this process and is
 * stepped by Pump. The failed buy must come first, because the later checks compare against the
 * roster and cash taken before it. At the end the seller's output and the server's records must
 * agree with the buyer's view.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json.Nodes;
using Kerbside.EndToEnd.Tests.Boot;
using Kerbside.EndToEnd.Tests.Support;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.EndToEnd.Tests.Multiplayer;

/// <summary>
/// A trade between two clients against one local backend: the seller is a peer process whose car is on offer at
/// the trade meet; the buyer is the whole game in this process, in the city, pressing the space's buy button.
/// </summary>
public sealed class TradeMeetTwoClientTests : IDisposable
{
    /// <summary>
    /// The random suffix keeps runs from sharing saved data; the folder is made in the constructor
    /// and removed in Dispose.
    /// </summary>
    private readonly string m_dataFolder = Path.Combine(Path.GetTempPath(), "kerbside-e2e-trade-" + Guid.NewGuid().ToString("N"));

    public TradeMeetTwoClientTests() => Directory.CreateDirectory(m_dataFolder);

    /// <summary>
    /// Climbs from this assembly's &lt;project&gt;/bin/&lt;configuration&gt;/&lt;framework&gt;
    /// folder four levels to the folder holding the projects, then goes down into the peer's
    /// matching configuration and framework. The peer must therefore be built the same way as the
    /// tests.
    /// </summary>
    private static string PeerPath()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string tests = here.Parent!.Parent!.Parent!.Parent!.FullName;
        return Path.Combine(tests, "NetPeer", "bin", here.Parent.Name, here.Name, "Kerbside.NetPeer.dll");
    }

    /// <summary>
    /// Matches on the car's definition, not its offer id, because the id changes when the car is
    /// listed again. Inactive spaces are skipped, so a sold space no longer counts.
    /// </summary>
    private static VehicleTradeMeetSpace? SpaceOffering(string defId) =>
        VehicleTradeMeetManager.Instance!.m_meets.SelectMany(m => m.m_spaces)
            .FirstOrDefault(s => s.SceneObject.ActiveInHierarchy && s.m_vehicleData?.m_defId == defId);

    [Fact]
    public async Task The_buyer_sees_the_car_become_theirs_the_sellers_roster_loses_it_and_a_buy_that_failed_changed_nothing()
    {
        Assert.True(File.Exists(PeerPath()), "peer program not built: " + PeerPath());
        await using var server = await LocalBackend.StartAsync();
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { PeerPath(), "--server", server.BaseUrl, "--mode", "seller", "--seconds", "90" })
        {
            start.ArgumentList.Add(arg);
        }
        using var seller = Process.Start(start)!;
        var lines = new ConcurrentQueue<string>();
        // The callback runs off the test's thread, hence the concurrent queue. Null data marks the
        // end of the stream.
        seller.OutputDataReceived += (_, e) => { if (e.Data != null) lines.Enqueue(e.Data); };
        seller.BeginOutputReadLine();
        // Read from the start so that the seller cannot block on a full error pipe.
        var errors = seller.StandardError.ReadToEndAsync();
        string PeerLines() => string.Join("\n", lines.Where(l => l.StartsWith("PEER", StringComparison.Ordinal)));

        var until = Stopwatch.StartNew();
        string? hello = null;
        // Stops early if the seller exits, so a crash fails with its output instead of waiting out
        // the minute.
        while (hello == null && until.Elapsed.TotalSeconds < 60 && !seller.HasExited)
        {
            hello = lines.FirstOrDefault(l => l.StartsWith("PEER seller", StringComparison.Ordinal));
            await Task.Delay(100);
        }
        Assert.True(hello != null, "the seller never reported its car: " + PeerLines());
        string[] fields = hello!.Split(' ');
        // Expects a line such as "PEER seller player=12 car=34": split on spaces, fields 2 and 3
        // hold the ids after their prefixes.
        int sellerId = int.Parse(fields[2]["player=".Length..]), carId = int.Parse(fields[3]["car=".Length..]);
        var price = new JsonObject { ["cash"] = 1000 };
        Assert.True(server.Admin.ListVehicleForSale(sellerId, carId, "TradeMeet", price));

        using var buyer = new GameClient(server.BaseUrl, m_dataFolder);
        Assert.True(buyer.Pump(() => GameClient.InWorld), "the buyer never reached the city");
        int me = PlayerData.GetPlayerId();
        PlayerVehicleRoster roster = PlayerData.GetVehicleRoster()!;
        int carsBefore = roster.Vehicles.Count;
        int cashBefore = PlayerData.GetResources()!.GetResource(eResourceType.cash);
        string defId = server.Admin.Vehicles(sellerId)[0]!["def_id"]!.GetValue<string>();
        VehicleTradeMeetSpace stale = SpaceOffering(defId)!;
        Assert.NotNull(stale);
        NetVehicle shown = stale.Car!;
        // A car on offer has owner -1 on the client until it is bought.
        Assert.Equal(-1, shown.OwnerId);

        // The seller takes the car back and offers it again: the offer the buyer sees is gone.
        Assert.True(server.Admin.WithdrawListing(carId));
        // No buyer frame runs between the relisting and the click below, so the buyer's space
        // still holds the withdrawn offer.
        Assert.True(server.Admin.ListVehicleForSale(sellerId, carId, "TradeMeet", price));
        int staleOffer = stale.m_vehicleData!.m_vehicleId;
        stale.OnBuyClicked();
        // Waits for both the replacement offer and the end of the failed purchase; checking sooner
        // could pass merely because the reply had not arrived.
        Assert.True(buyer.Pump(() => SpaceOffering(defId) is { } s && s.m_vehicleData!.m_vehicleId != staleOffer && !stale.m_isBuying));
        Assert.Equal(carsBefore, roster.Vehicles.Count);
        Assert.Null(roster.GetVehicle(carId));
        Assert.Equal(cashBefore, PlayerData.GetResources()!.GetResource(eResourceType.cash));
        Assert.DoesNotContain(NetVehicleManager.Instance!.Vehicles, v => v.OwnerId == me && v.VehicleId == carId);
        Assert.Single(server.Admin.Vehicles(sellerId));

        // Offered again: this time it is sold.
        VehicleTradeMeetSpace space = SpaceOffering(defId)!;
        // Kept from before the click to show that the very car on display becomes the buyer's, not
        // a new copy.
        NetVehicle car = space.Car!;
        space.OnBuyClicked();
        Assert.True(buyer.Pump(() => roster.GetVehicle(carId) != null && car.OwnerId == me), "the car never became the buyer's");
        Assert.Equal(carId, car.VehicleId);
        Assert.Equal(carsBefore + 1, roster.Vehicles.Count);
        Assert.Equal(cashBefore - 1000, PlayerData.GetResources()!.GetResource(eResourceType.cash));
        Assert.False(space.SceneObject.ActiveSelf);
        Assert.Contains(car, NetVehicleManager.Instance!.LocalObjects);

        // The limit stretches with the machine's load; passing it cancels the wait, which throws
        // and fails the test.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(MachineLoad.Seconds(60)));
        await seller.WaitForExitAsync(timeout.Token);
        await errors;
        Assert.True(seller.ExitCode == 0, "seller: " + PeerLines());
        // The seller's roster changed once, when the car was sold: the failed buy changed nothing there.
        Assert.Equal(["PEER roster="], lines.Where(l => l.StartsWith("PEER roster=", StringComparison.Ordinal)));
        // 3500 is the price of 1000 on top of the 2500 a player starts with.
        Assert.Contains(lines, l => l == "PEER roster-lost cash=3500");
        Assert.Empty(server.Admin.Vehicles(sellerId));
    }

    public void Dispose()
    {
        // A file still held open must not fail a test that has passed, so an IOException leaves
        // the folder behind.
        try
        {
            Directory.Delete(m_dataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
