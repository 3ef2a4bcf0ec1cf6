using Kerbside.Engine;
using KV;

namespace Kerbside.Content.Boot;

/// <summary>
/// The two templates boot creates: "GameParams", the game-data tables with their codec and manager (every table
/// the game reads), and "PlayerData", the player profile, made again on every re-login.
/// </summary>
public static class GameTemplates
{
    public const string GameParams = "GameParams";
    public const string PlayerData = "PlayerData";

    public static void Register(RegistrationGroup? group = null)
    {
        Registration tables = Templates.Register(GameParams, BuildGameParams);
        Registration profile = Templates.Register(PlayerData, BuildPlayerData);
        group?.Add(tables);
        group?.Add(profile);
    }

    public static SceneObject BuildGameParams()
    {
        var o = new SceneObject(GameParams);
        o.SetActive(false);
        o.AddComponent<Encryption>();
        o.AddComponent<LocalisationParams>().AddAllLanguages();
        o.AddComponent<ClientTweakParams>();
        o.AddComponent<EconomyParams>();
        o.AddComponent<LevelingParams>();
        o.AddComponent<ScheduleParams>();
        o.AddComponent<SeasonParams>();
        o.AddComponent<VehicleParams>();
        o.AddComponent<DecalParams>();
        o.AddComponent<WorldParams>();
        o.AddComponent<WorldActivityParams>();
        o.AddComponent<ReplayParams>();
        o.AddComponent<ServerGameParams>();
        o.MarkSurvivesSceneLoads();
        o.SetActive(true);
        return o;
    }

    public static SceneObject BuildPlayerData()
    {
        var o = new SceneObject(PlayerData);
        o.AddComponent<global::PlayerData>();
        o.MarkSurvivesSceneLoads();
        return o;
    }
}
