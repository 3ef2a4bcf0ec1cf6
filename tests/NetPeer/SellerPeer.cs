using Kerbside.Engine;
using Kerbside.TestSupport.Game.Multiplayer;
using KV;

namespace Kerbside.NetPeer;

/// <summary>
/// The seller of a trade: a player with a profile who reports the car it owns ("PEER seller player=ID car=ID"),
/// then sends a transaction about once a second (the server's news of a sale comes with a reply) and reports every
/// change of its roster ("PEER roster=ids"), until the car has gone ("PEER roster-lost cash=N", exit 0).
/// </summary>
internal static class SellerPeer
{
    /// <summary>The game tables and the profile, before the account is made, so the login's pushes have their readers.</summary>
    public static void AddProfile()
    {
        var gameParams = new SceneObject("GameParams");
        gameParams.AddComponent<Encryption>();
        gameParams.AddComponent<LocalisationParams>().AddAllLanguages();
        gameParams.AddComponent<ClientTweakParams>();
        gameParams.AddComponent<EconomyParams>();
        gameParams.AddComponent<LevelingParams>();
        gameParams.AddComponent<ScheduleParams>();
        gameParams.AddComponent<SeasonParams>();
        gameParams.AddComponent<VehicleParams>();
        gameParams.AddComponent<WorldParams>();
        gameParams.AddComponent<WorldActivityParams>();
        gameParams.AddComponent<ServerGameParams>();
        new SceneObject("Buckets").AddComponent<ServerDataBucketController>();
        new SceneObject("PlayerData").AddComponent<PlayerData>();
    }

    private static string Roster() => string.Join(",", PlayerData.GetVehicleRoster()!.Vehicles.Keys.Order());

    public static int Sell(SocketClientRun run, double seconds)
    {
        PlayerVehicleRoster? roster = PlayerData.GetVehicleRoster();
        if (roster == null || roster.Vehicles.Count == 0)
        {
            Console.WriteLine("PEER failed: no car to sell");
            return 1;
        }
        int car = roster.Vehicles.Keys.First();
        Console.WriteLine($"PEER seller player={run.PlayerId} car={car}");
        string last = Roster();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            var ask = new GenericServerTransactionLogic("updateSeasonTasks");
            ask.Submit(null);
            run.Pump(() => ask.IsFinished(), 10);
            run.Pump(() => false, 1);
            string now = Roster();
            if (now != last)
            {
                Console.WriteLine("PEER roster=" + now);
                last = now;
            }
            if (PlayerData.GetVehicleRoster()?.GetVehicle(car) == null)
            {
                Console.WriteLine("PEER roster-lost cash=" + PlayerData.GetResources()!.GetResource(eResourceType.cash));
                return 0;
            }
        }
        Console.WriteLine("PEER failed: the car was never sold");
        return 1;
    }
}
