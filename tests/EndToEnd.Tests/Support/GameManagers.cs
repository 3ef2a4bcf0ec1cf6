using Kerbside.Engine;
using KV;

namespace Kerbside.EndToEnd.Tests.Support;

/// <summary>
/// What boot brings up before a login, for the end-to-end runs: the game tables with their codec and manager,
/// the data buckets and the profile. One list, so every run meets the server with what the game has.
/// </summary>
internal static class GameManagers
{
    public static void Add(SceneObject management)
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
        gameParams.AddComponent<DecalParams>();
        gameParams.AddComponent<WorldParams>();
        gameParams.AddComponent<WorldActivityParams>();
        gameParams.AddComponent<ServerGameParams>();
        management.AddComponent<ServerDataBucketController>();
        new SceneObject("PlayerData").AddComponent<PlayerData>();
    }
}
