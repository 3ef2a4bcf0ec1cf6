using System.Globalization;
using System.Text.Json.Nodes;

namespace Kerbside.LocalServer.Sockets;

/// <summary>
/// The race meets of one world ("race" and "leave"). A join is accepted only for an open race activity, a
/// start space of its parking that nobody in the meet holds, and only inside the join window: into the meet's
/// next race until 10 seconds before its start, or into a new race once the last one has left its start
/// window (3 seconds per racer and 3 more after the start). Finishes are ordered by the server's own clock, and
/// one sooner than the route can be driven is refused; the
/// server, not the client, sets the race keys of the player's replicated state. Safe from any thread.
/// </summary>
internal sealed class RaceMeets
{
    public static readonly string[] RaceKeys = ["meet_id", "space_id", "race_id", "race_ts", "race_time", "config"];

    public const double CloseBeforeStart = 10;
    public const double ReopenPerRacer = 3;

    /// <summary>A finish this long after the first one no longer counts: the racers' own runs end then.</summary>
    public const double AfterFirstFinish = 10;

    // Results wait this long for their "completeRaceMeet" once every racer has left.
    private static readonly TimeSpan KeepResults = TimeSpan.FromMinutes(10);

    private readonly object _lock = new();
    private readonly List<Race> _races = [];
    private readonly TimeProvider _clock;
    private readonly Func<int, int, double, RaceMeetRules?> _rules;
    private readonly double _lobbySeconds;
    private int _nextRaceId;

    /// <param name="rules">The rules of an open race activity (meet id, player segment, server time), or none.</param>
    /// <param name="lobbySeconds">Seconds from a race's first join to its start.</param>
    public RaceMeets(TimeProvider clock, Func<int, int, double, RaceMeetRules?> rules, double lobbySeconds)
    {
        _clock = clock;
        _rules = rules;
        _lobbySeconds = lobbySeconds;
    }

    public double Now => _clock.GetUtcNow().ToUnixTimeMilliseconds() / 1000.0;

    /// <summary>A join: the reply is the race keys the server set, "race_id" -1 when refused (with the reason).</summary>
    public JsonObject Join(SocketSession from, int netId, int meetId, int spaceId, out string? refusal)
    {
        lock (_lock)
        {
            return JoinLocked(from, netId, meetId, spaceId, out refusal);
        }
    }

    private JsonObject JoinLocked(SocketSession from, int netId, int meetId, int spaceId, out string? refusal)
    {
        double now = Now;
        Prune(now);
        refusal = null;
        RaceMeetRules? rules = _rules(meetId, from.Segment, now);
        if (rules is null)
        {
            return Refuse(out refusal, $"no open race meet {meetId}");
        }
        if (spaceId < 0 || spaceId >= rules.Spaces)
        {
            return Refuse(out refusal, $"race meet {meetId} has no space {spaceId}");
        }
        // A player is in one race at a time: joining again leaves the earlier one.
        LeaveLocked(r => r.PlayerId == from.PlayerId);
        // Each city instance races apart: a meet's races are those of the joiner's instance.
        if (_races.Any(r => r.MeetId == meetId && r.Instance == from.Instance && r.Racers.Any(x => x.SpaceId == spaceId)))
        {
            return Refuse(out refusal, $"space {spaceId} of race meet {meetId} is taken");
        }
        Race? race = _races.LastOrDefault(r => r.MeetId == meetId && r.Instance == from.Instance);
        if (race is not null && now < race.StartTs - CloseBeforeStart)
        {
            if (race.Racers.Count >= race.Capacity)
            {
                return Refuse(out refusal, $"race {race.Id} is full");
            }
        }
        else if (race is not null && now <= race.StartTs + (race.Racers.Count + 1) * ReopenPerRacer)
        {
            return Refuse(out refusal, $"race {race.Id} of meet {meetId} is starting");
        }
        else
        {
            race = new Race(++_nextRaceId, meetId, now + _lobbySeconds, rules.Config, Math.Max(1, rules.Players)) { MinimumSeconds = rules.MinimumSeconds, Instance = from.Instance };
            _races.Add(race);
        }
        race.Racers.Add(new Racer(from, from.PlayerId, netId, spaceId));
        race.LastActivity = now;
        return Keys(race, spaceId, 0);
    }

    private static JsonObject Refuse(out string? refusal, string why)
    {
        refusal = why;
        return new JsonObject { ["race_id"] = -1 };
    }

    /// <summary>The six race keys of a racer, as the server holds them.</summary>
    public static JsonObject Keys(Race race, int spaceId, double raceTime) => new()
    {
        ["meet_id"] = race.MeetId,
        ["space_id"] = spaceId,
        ["race_id"] = race.Id,
        ["race_ts"] = race.StartTs,
        ["race_time"] = raceTime,
        ["config"] = race.Config,
    };

    /// <summary>The keys of a player out of every meet; the configuration id stays as it was.</summary>
    public static JsonObject LeftKeys() => new()
    {
        ["meet_id"] = -1,
        ["space_id"] = -1,
        ["race_id"] = -1,
        ["race_ts"] = -1,
        ["race_time"] = 0,
    };

    /// <summary>A finish: the race time on the server's clock, or none when the player is in no started race.</summary>
    public double? Finish(SocketSession from, int netId, double clientTime, out string? refusal)
    {
        lock (_lock)
        {
            return FinishLocked(from, netId, clientTime, out refusal);
        }
    }

    private double? FinishLocked(SocketSession from, int netId, double clientTime, out string? refusal)
    {
        double now = Now;
        refusal = null;
        Race? race = _races.LastOrDefault(r => r.Racers.Any(x => x.Session == from && x.NetId == netId));
        if (race is null)
        {
            refusal = $"object {netId} is in no race";
            return null;
        }
        if (now < race.StartTs)
        {
            refusal = $"race {race.Id} has not started";
            return null;
        }
        if (race.Finishers.Any(f => f.PlayerId == from.PlayerId))
        {
            refusal = $"player {from.PlayerId} already finished race {race.Id}";
            return null;
        }
        double time = now - race.StartTs;
        if (time < race.MinimumSeconds)
        {
            // Quicker than the fastest car can drive the route from gate to gate: no run ends so soon.
            refusal = string.Create(CultureInfo.InvariantCulture, $"a finish {time:0.00} s after the start of race {race.Id}, under the route's least {race.MinimumSeconds:0.00} s");
            return null;
        }
        race.Finishers.Add(new Finisher(from.PlayerId, now, time, clientTime));
        race.LastActivity = now;
        return time;
    }

    /// <summary>Takes the racers out of their races (their finishes stay for payment); true when there were any.</summary>
    public bool Leave(Predicate<Racer> which)
    {
        lock (_lock)
        {
            return LeaveLocked(which);
        }
    }

    private bool LeaveLocked(Predicate<Racer> which)
    {
        bool left = false;
        double now = Now;
        foreach (Race race in _races)
        {
            if (race.Racers.RemoveAll(which) > 0)
            {
                race.LastActivity = now;
                left = true;
            }
        }
        return left;
    }

    /// <summary>
    /// The player's place (0 = first) and the number of finishers of their latest unpaid race in the meet, by the
    /// server's finish order; none when there is no such finish. The result is paid once.
    /// </summary>
    public (int Position, int Finished)? ClaimResult(int playerId, int meetId)
    {
        lock (_lock)
        {
            return ClaimLocked(playerId, meetId);
        }
    }

    private (int Position, int Finished)? ClaimLocked(int playerId, int meetId)
    {
        for (int i = _races.Count - 1; i >= 0; i--)
        {
            Race race = _races[i];
            if (race.MeetId != meetId)
            {
                continue;
            }
            Finisher? own = race.Finishers.FirstOrDefault(f => f.PlayerId == playerId);
            if (own is null || own.Paid)
            {
                continue;
            }
            List<Finisher> order = race.Finishers.OrderBy(f => f.FinishTs).ToList();
            double cutoff = Math.Max(order[0].FinishTs + AfterFirstFinish, own.FinishTs);
            List<Finisher> counted = order.Where(f => f.FinishTs <= cutoff).ToList();
            own.Paid = true;
            return (counted.IndexOf(own), counted.Count);
        }
        return null;
    }

    /// <summary>The races of a meet, for tests and the admin view: id, start, racers' player ids and the finish order.</summary>
    public IReadOnlyList<(int RaceId, double StartTs, int[] Racers, int[] FinishOrder)> Races(int meetId)
    {
        lock (_lock)
        {
            return _races.Where(r => r.MeetId == meetId)
                .Select(r => (r.Id, r.StartTs, r.Racers.Select(x => x.PlayerId).ToArray(), r.Finishers.OrderBy(f => f.FinishTs).Select(f => f.PlayerId).ToArray()))
                .ToList();
        }
    }

    private void Prune(double now) => _races.RemoveAll(r => r.Racers.Count == 0 && now - r.LastActivity > KeepResults.TotalSeconds);

    internal sealed class Race(int id, int meetId, double startTs, string config, int capacity)
    {
        public int Id { get; } = id;
        public int MeetId { get; } = meetId;
        public string Instance { get; init; } = CityInstances.First;
        public double StartTs { get; } = startTs;
        public string Config { get; } = config;
        public int Capacity { get; } = capacity;
        public List<Racer> Racers { get; } = [];
        public List<Finisher> Finishers { get; } = [];
        public double LastActivity { get; set; }

        /// <summary>The least time in which the race's route can be driven; a finish sooner is refused.</summary>
        public double MinimumSeconds { get; init; }

        public override string ToString() => Id.ToString(CultureInfo.InvariantCulture);
    }

    internal sealed record Racer(SocketSession Session, int PlayerId, int NetId, int SpaceId);

    internal sealed class Finisher(int playerId, double finishTs, double raceTime, double clientTime)
    {
        public int PlayerId { get; } = playerId;
        public double FinishTs { get; } = finishTs;
        public double RaceTime { get; } = raceTime;
        public double ClientTime { get; } = clientTime;
        public bool Paid { get; set; }
    }
}
