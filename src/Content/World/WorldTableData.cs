/*
 * Fills in the world table values that are written by hand, and builds the list of live
 * activities. AddRacesAndLadder and Activities write into the object they are given, replacing the
 * lists there, while LiveActivities returns fresh dictionaries. Routes, parking and meets are
 * named through the constants of WorldMarkupScene and WorldScene, so the records match the objects
 * built there.
 */
using KV;

namespace Kerbside.Content.World;

/// <summary>
/// What the world tables carry besides the markups: the race configurations, the drag-race ladder, the
/// star rewards and race cash, and the activities the local backend runs (ids, places, windows).
/// </summary>
public static class WorldTableData
{
    /// <summary>Far beyond any session: the local backend's activities never close.</summary>
    public const long OpenUntil = 4102444800; // 2100-01-01

    public static void AddRacesAndLadder(WorldParams world)
    {
        world.m_races = new()
        {
            new WorldParams.RaceConfiguration { m_id = "duel", m_numPlayers = 2, m_startStagger = 0, m_startlineCountdown = 5, m_carSpacing = 3.5f },
            new WorldParams.RaceConfiguration { m_id = "meet4", m_numPlayers = 4, m_startStagger = 1, m_startlineCountdown = 8, m_carSpacing = 3.5f },
        };
        // Has to be one of the ids in the list above.
        world.m_defaultRaceId = "duel";
        (string Car, string Name, string Parking, float Time, int Pp, int Cash, int Gems)[] ladder =
        [
            ("hatch_d", "Rookie Rita", WorldMarkupScene.DragNorth, 19.8f, 220, 1000, 0),
            ("coupe_c", "Street Sam", WorldMarkupScene.DragSouth, 17.9f, 330, 2000, 5),
            ("muscle_b", "Dockside Dee", WorldMarkupScene.DragNorth, 16.2f, 450, 3500, 10),
            ("super_a", "Avenue Ace", WorldMarkupScene.DragSouth, 14.6f, 600, 5000, 15),
            ("hyper_s", "Ring King", WorldMarkupScene.DragNorth, 13.1f, 760, 8000, 25),
        ];
        // The table's order is the order of the levels: times fall from 19.8 to 13.1 as the
        // rewards rise.
        world.m_ladderLevels = new();
        foreach (var level in ladder)
        {
            var rewards = new ResourceCollection(eResourceType.cash, level.Cash);
            // A zero amount gets no entry, so the first level's reward holds 1000 cash and nothing
            // else.
            if (level.Gems > 0)
            {
                rewards.SetResource(eResourceType.gems, level.Gems);
            }
            // Parking and route take the same value because each drag strip uses one id for both.
            // The opponent's time also serves as the replay time.
            world.m_ladderLevels.Add(new WorldParams.LadderLevel
            {
                m_opponentCar = level.Car,
                m_name = level.Name,
                m_customisations = "",
                m_parking = level.Parking,
                m_route = level.Parking,
                m_opponentTime = level.Time,
                m_replayTime = level.Time,
                m_rewards = rewards,
                m_targetPp = level.Pp,
                m_ppRange = 80,
            });
        }
    }

    /// <summary>
    /// Changes the object passed in and returns that same object, not a copy.
    /// </summary>
    public static WorldActivityParams Activities(WorldActivityParams activities)
    {
        // The empty reward list is created here because the loop below adds to it, one entry per
        // star in rising order. The third entry, for example, is 750 cash, 40 xp and 5 season
        // tokens; the first has no tokens.
        activities.m_timeTrialDefinition = new WorldActivityParams.TimeTrialDefinition { m_rewards = new() };
        (int Cash, int Xp, int Tokens)[] stars = [(250, 20, 0), (500, 30, 5), (750, 40, 5), (1000, 60, 10), (1500, 80, 15)];
        foreach (var star in stars)
        {
            var reward = new ResourceCollection(eResourceType.cash, star.Cash);
            reward.SetResource(eResourceType.xp, star.Xp);
            if (star.Tokens > 0)
            {
                reward.SetResource(eResourceType.season_tokens, star.Tokens);
            }
            activities.m_timeTrialDefinition.m_rewards!.Add(reward);
        }
        activities.m_cashPerRaceRanking = 1000;
        return activities;
    }

    /// <summary>The activities the local backend pushes, in the "SetWorldActivities" record form (without the player's levels).</summary>
    public static Dictionary<string, object?> LiveActivities()
    {
        // Each call makes a new dictionary, so the "data" added to a race or trap below stays with
        // that record. The start is stored as an int and the finish as a long, which matters to
        // code that casts them.
        static Dictionary<string, object?> Record(int id, string location) =>
            new() { ["id"] = id, ["start_ts"] = 0, ["finish_ts"] = OpenUntil, ["location"] = location };
        // Ids are unique across the kinds: meets from 1, trials from 10, races from 20, traps from
        // 30.
        var meets = new List<object?> { Record(1, WorldScene.MeetDocks), Record(2, WorldScene.MeetOldTown) };
        var trials = new List<object?> { Record(10, WorldMarkupScene.TrialOldTown), Record(11, WorldMarkupScene.TrialDocks), Record(12, WorldMarkupScene.TrialHighway) };
        var races = new List<object?>();
        foreach ((int id, string route, string config) in new[] { (20, WorldMarkupScene.RaceDowntown, "duel"), (21, WorldMarkupScene.RaceRing, "meet4") })
        {
            Dictionary<string, object?> race = Record(id, route);
            // The route id doubles as the parking id, as LotParking is called with the same one.
            // The config must be an id from m_races; "meet4" has four players, and the ring race's
            // parking asks for four spaces.
            race["data"] = new Dictionary<string, object?> { ["parking"] = route, ["config"] = config };
            races.Add(race);
        }
        var traps = new List<object?>();
        // The index counts the traps of one route from 0, in the order WorldMarkupScene.Build adds
        // them: two on the highway, one at the docks.
        foreach ((int id, string route, int index) in new[] { (30, WorldMarkupScene.TrialHighway, 0), (31, WorldMarkupScene.TrialHighway, 1), (32, WorldMarkupScene.TrialDocks, 0) })
        {
            Dictionary<string, object?> trap = Record(id, route);
            trap["data"] = new Dictionary<string, object?> { ["index"] = index };
            traps.Add(trap);
        }
        return new Dictionary<string, object?> { ["meet"] = meets, ["time_trial"] = trials, ["race"] = races, ["speed_trap"] = traps };
    }
}
