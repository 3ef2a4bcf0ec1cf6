using System.Text.Json.Nodes;
using Kerbside.LocalServer.Storage;

namespace Kerbside.LocalServer.Hosting;

/// <summary>Direct access to the server's state for tests and tools in the same process; no wire endpoint reaches it.</summary>
public sealed class LocalServerAdmin
{
    private readonly ServerDatabase _database;
    private readonly Action<int> _endPlayer;

    internal LocalServerAdmin(ServerDatabase database, Action<int>? endPlayer = null)
    {
        _database = database;
        _endPlayer = endPlayer ?? (_ => { });
    }

    public int PlayerCount() => _database.Run(db => Convert.ToInt32(db.Scalar("SELECT COUNT(*) FROM players;"), System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>A new player with a live auth token (valid for an hour from <paramref name="now"/>, Unix seconds), as a login would leave it.</summary>
    public (int PlayerId, string AuthToken) CreatePlayer(double now) => _database.Run(db =>
    {
        var (player, _) = Accounts.Create(db, new NewDevice("admin-" + Guid.NewGuid().ToString("N"), "Linux", "en", "GB", "0"), now);
        return (player.Id, Accounts.IssueToken(db, player.Id, now, 3600));
    });

    public int AuthTokenCount() => _database.Run(db => Convert.ToInt32(db.Scalar("SELECT COUNT(*) FROM auth_tokens;"), System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>Bans a player (or lifts the ban): a ban ends their auth tokens and closes their open sockets at once.</summary>
    public void SetBanned(int playerId, bool banned, string message = "")
    {
        _database.Run(db => Accounts.SetBanned(db, playerId, banned, message));
        if (banned)
        {
            _endPlayer(playerId);
        }
    }

    /// <summary>Puts the player at a drag-race ladder level.</summary>
    public void SetLadderLevel(int playerId, int level) => _database.Run(db => World.WorldProgress.SetLadderLevel(db, playerId, level));

    public IReadOnlyDictionary<string, long> Resources(int playerId) => _database.Run(db => Accounts.Resources(db, playerId));

    public void SetResource(int playerId, string type, long amount) => _database.Run(db => db.Execute(
        "UPDATE resources SET amount = $amount WHERE player_id = $id AND type = $type;", ("$amount", amount), ("$id", playerId), ("$type", type)));

    /// <summary>The player's cars as the client receives them ("vehicle_id", "def_id", "cust_data", "upgrades").</summary>
    /// <summary>Puts a player's car on offer at a trade meet; false when the player does not own it or it is on offer already.</summary>
    public bool ListVehicleForSale(int sellerId, int vehicleId, string meetId, JsonObject cost) =>
        _database.Run(db => Kerbside.LocalServer.Vehicles.TradeMeets.List(db, sellerId, vehicleId, meetId, cost));

    /// <summary>Takes a player's car off offer; false when it was not on offer.</summary>
    public bool WithdrawListing(int vehicleId) =>
        _database.Run(db => db.Execute("DELETE FROM trade_offers WHERE vehicle_id = $v;", ("$v", vehicleId)) == 1);

    /// <summary>The offers the player sees and the recent sales, as "setVehicleTradeMeets" carries them.</summary>
    public JsonObject TradeMeets(int playerId, double now) => _database.Run(db =>
    {
        Kerbside.LocalServer.Vehicles.TradeMeets.Restock(db);
        return Kerbside.LocalServer.Vehicles.TradeMeets.Meets(db, playerId, now);
    });

    public JsonArray Vehicles(int playerId) => _database.Run(db => Kerbside.LocalServer.Vehicles.PlayerVehicles.All(db, playerId));

    /// <summary>Gives a player a mail record ("tag" and "ts" required; "expire", "read", "locations" and screen keys as the client reads them).</summary>
    public void AddMail(int playerId, JsonObject record) => _database.Run(db => Mailboxes.Add(db, playerId, record));

    public int MailCount(int playerId) => _database.Run(db => Mailboxes.Count(db, playerId));

    /// <summary>Locks the player out of chat until that server time (Unix seconds); 0 lifts the lock.</summary>
    public void SetChatLock(int playerId, double until) => _database.Run(db =>
    {
        Profile.PlayerProfiles.Ensure(db, playerId);
        Profile.PlayerProfiles.SetChatLock(db, playerId, until);
    });

    public int ChatLineCount(string room) => _database.Run(db => Sockets.ChatStore.Count(db, room));

    /// <summary>
    /// Moves the player's tutorial to a level with no tasks left (a test's shortcut past the tutorial's opening, where
    /// the client holds its socket back); the next login pushes it.
    /// </summary>
    public void SetTutorialLevel(int playerId, int level) => _database.Run(db =>
    {
        db.Execute("INSERT INTO season_lists (player_id, list_id, level, refresh_ts) VALUES ($id, 'tutorial', $level, -1) " +
            "ON CONFLICT (player_id, list_id) DO UPDATE SET level = $level;", ("$id", playerId), ("$level", level));
        db.Execute("DELETE FROM season_tasks WHERE player_id = $id AND list_id = 'tutorial';", ("$id", playerId));
    });

    /// <summary>Marks a task collected without moving anything on: a stored state left behind, for the tests of what follows it.</summary>
    public void SetTaskCollected(int playerId, string listId, string taskId) => _database.Run(db => db.Execute(
        "UPDATE season_tasks SET collected = 1 WHERE player_id = $id AND list_id = $list AND task_id = $task;",
        ("$id", playerId), ("$list", listId), ("$task", taskId)));

    public string? InstallReferrer(int playerId) =>
        _database.Run(db => db.Scalar("SELECT install_referrer FROM players WHERE id = $id;", ("$id", playerId)) as string);

    /// <summary>What the BI collector took, oldest first.</summary>
    public IReadOnlyList<Bi.BiRecord> BiRecords() => _database.Run(Bi.BiCollector.All);

    /// <summary>What the analytics collector took, oldest first.</summary>
    public IReadOnlyList<Analytics.AnalyticsHit> AnalyticsHits() => _database.Run(Analytics.AnalyticsCollector.All);
}
