namespace Kerbside.LocalServer.Storage;

/// <summary>The schema, as numbered steps: a database is brought forward from its stored version at every start.</summary>
internal static class Schema
{
    // Append new steps; never edit one that has shipped, or existing databases would miss the change.
    private static readonly string[] Steps =
    [
        """
        CREATE TABLE players (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            name TEXT NOT NULL DEFAULT '',
            segment INTEGER NOT NULL DEFAULT 0,
            bi_stream INTEGER NOT NULL DEFAULT 0,
            create_time REAL NOT NULL,
            device_id TEXT NOT NULL,
            platform TEXT,
            lang TEXT,
            device_country TEXT,
            game_version TEXT,
            install_referrer TEXT,
            banned INTEGER NOT NULL DEFAULT 0,
            ban_message TEXT
        );
        CREATE TABLE secret_keys (
            player_id INTEGER PRIMARY KEY REFERENCES players(id) ON DELETE CASCADE,
            salt BLOB NOT NULL,
            hash BLOB NOT NULL,
            iterations INTEGER NOT NULL
        );
        CREATE TABLE auth_tokens (
            token_hash BLOB PRIMARY KEY,
            player_id INTEGER NOT NULL REFERENCES players(id) ON DELETE CASCADE,
            expires REAL NOT NULL
        );
        CREATE INDEX auth_tokens_player ON auth_tokens(player_id);
        CREATE TABLE resources (
            player_id INTEGER NOT NULL REFERENCES players(id) ON DELETE CASCADE,
            type TEXT NOT NULL,
            amount INTEGER NOT NULL,
            PRIMARY KEY (player_id, type)
        );
        CREATE TABLE mail (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            player_id INTEGER NOT NULL REFERENCES players(id) ON DELETE CASCADE,
            tag TEXT NOT NULL,
            created REAL NOT NULL,
            expire REAL NOT NULL,
            is_read INTEGER NOT NULL DEFAULT 0,
            record TEXT NOT NULL
        );
        CREATE INDEX mail_player ON mail(player_id);
        """,
        """
        CREATE TABLE vehicles (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            player_id INTEGER NOT NULL REFERENCES players(id) ON DELETE CASCADE,
            def_id TEXT NOT NULL,
            cust_data TEXT NOT NULL DEFAULT '',
            up_boost INTEGER NOT NULL DEFAULT 0,
            up_engine INTEGER NOT NULL DEFAULT 0,
            up_exhaust INTEGER NOT NULL DEFAULT 0,
            up_gearbox INTEGER NOT NULL DEFAULT 0,
            up_intake INTEGER NOT NULL DEFAULT 0,
            up_tires INTEGER NOT NULL DEFAULT 0
        );
        CREATE INDEX vehicles_player ON vehicles(player_id);
        """,
        """
        CREATE TABLE player_profiles (
            player_id INTEGER PRIMARY KEY REFERENCES players(id) ON DELETE CASCADE,
            level INTEGER NOT NULL DEFAULT 1,
            tutorial_bits BLOB NOT NULL DEFAULT x'',
            chat_lock_ts REAL NOT NULL DEFAULT 0
        );
        CREATE TABLE player_stats (
            player_id INTEGER NOT NULL REFERENCES players(id) ON DELETE CASCADE,
            stat TEXT NOT NULL,
            value INTEGER NOT NULL,
            PRIMARY KEY (player_id, stat)
        );
        CREATE UNIQUE INDEX players_unique_name ON players(name COLLATE NOCASE) WHERE name <> '';
        CREATE TABLE season_lists (
            player_id INTEGER NOT NULL REFERENCES players(id) ON DELETE CASCADE,
            list_id TEXT NOT NULL,
            level INTEGER NOT NULL DEFAULT 0,
            refresh_ts REAL NOT NULL DEFAULT -1,
            PRIMARY KEY (player_id, list_id)
        );
        CREATE TABLE season_tasks (
            player_id INTEGER NOT NULL REFERENCES players(id) ON DELETE CASCADE,
            list_id TEXT NOT NULL,
            task_id TEXT NOT NULL,
            ordinal INTEGER NOT NULL,
            start INTEGER NOT NULL DEFAULT 0,
            progress INTEGER NOT NULL DEFAULT 0,
            logins INTEGER NOT NULL DEFAULT 0,
            collected INTEGER NOT NULL DEFAULT 0,
            PRIMARY KEY (player_id, list_id, task_id)
        );
        CREATE TABLE season_claims (
            player_id INTEGER NOT NULL REFERENCES players(id) ON DELETE CASCADE,
            premium INTEGER NOT NULL,
            step INTEGER NOT NULL,
            PRIMARY KEY (player_id, premium, step)
        );
        """,
        // Keys made from now on are hashed without their id prefix, so that the hash can be worked out before
        // the player row (and its id) exists, outside the write transaction; older rows cover the whole key.
        """
        ALTER TABLE secret_keys ADD COLUMN covers_id INTEGER NOT NULL DEFAULT 1;
        """,
        // The form names are compared in (Unicode compatibility form, case folded); filled in below for names
        // already taken.
        """
        ALTER TABLE players ADD COLUMN name_key TEXT NOT NULL DEFAULT '';
        CREATE INDEX players_name_key ON players(name_key) WHERE name_key <> '';
        """,
        """
        CREATE TABLE IF NOT EXISTS world_levels (
            player_id INTEGER NOT NULL REFERENCES players(id) ON DELETE CASCADE,
            activity_id INTEGER NOT NULL,
            level INTEGER NOT NULL,
            PRIMARY KEY (player_id, activity_id)
        );
        CREATE TABLE IF NOT EXISTS world_progress (
            player_id INTEGER PRIMARY KEY REFERENCES players(id) ON DELETE CASCADE,
            ladder_level INTEGER NOT NULL DEFAULT 0
        );
        """,
        """
        CREATE TABLE IF NOT EXISTS ladder_replays (
            player_id INTEGER NOT NULL REFERENCES players(id) ON DELETE CASCADE,
            ladder_level INTEGER NOT NULL,
            route TEXT NOT NULL,
            time REAL NOT NULL,
            replay TEXT NOT NULL,
            PRIMARY KEY (player_id, ladder_level)
        );
        CREATE TABLE IF NOT EXISTS replay_versions (
            player_id INTEGER PRIMARY KEY REFERENCES players(id) ON DELETE CASCADE,
            version INTEGER NOT NULL
        );
        """,
        // Cars on offer at the trade meets: the dealer's stock (a stock index, restocked under a new id when sold)
        // and players' own cars (a seller and the car's row). Offer ids start far above car ids, so a client
        // never takes an offer for an owned car.
        """
        CREATE TABLE IF NOT EXISTS trade_offers (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            meet_id TEXT NOT NULL,
            stock_index INTEGER,
            seller_id INTEGER REFERENCES players(id) ON DELETE CASCADE,
            vehicle_id INTEGER REFERENCES vehicles(id) ON DELETE CASCADE,
            def_id TEXT NOT NULL,
            cust_data TEXT NOT NULL DEFAULT '',
            cost TEXT NOT NULL
        );
        INSERT INTO sqlite_sequence (name, seq) SELECT 'trade_offers', 1000000000
            WHERE NOT EXISTS (SELECT 1 FROM sqlite_sequence WHERE name = 'trade_offers');
        CREATE UNIQUE INDEX IF NOT EXISTS trade_offers_stock ON trade_offers(meet_id, stock_index) WHERE stock_index IS NOT NULL;
        CREATE UNIQUE INDEX IF NOT EXISTS trade_offers_car ON trade_offers(vehicle_id) WHERE vehicle_id IS NOT NULL;
        CREATE TABLE IF NOT EXISTS trade_sales (
            offer_id INTEGER PRIMARY KEY,
            vehicle_id INTEGER NOT NULL,
            buyer_id INTEGER NOT NULL,
            seller_id INTEGER,
            time REAL NOT NULL
        );
        """,
        // Client commands for a player that arose outside the player's own requests (a car of theirs sold),
        // delivered ahead of the pushes of the player's next reply.
        """
        CREATE TABLE IF NOT EXISTS pending_commands (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            player_id INTEGER NOT NULL REFERENCES players(id) ON DELETE CASCADE,
            command TEXT NOT NULL,
            data TEXT
        );
        CREATE INDEX IF NOT EXISTS pending_commands_player ON pending_commands(player_id);
        """,
        // The avatar number "setPlayerAvatar" sets (a profile field of its own; the outfit stays with the client).
        """
        CREATE TABLE IF NOT EXISTS player_avatars (
            player_id INTEGER PRIMARY KEY REFERENCES players(id) ON DELETE CASCADE,
            avatar INTEGER NOT NULL
        );
        """,
        // Chat lines keep the sender's name, avatar and level as they were when the line was sent.
        """
        CREATE TABLE IF NOT EXISTS chat_messages (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            room TEXT NOT NULL,
            player_id INTEGER NOT NULL REFERENCES players(id) ON DELETE CASCADE,
            ts REAL NOT NULL,
            nonce INTEGER NOT NULL,
            message TEXT NOT NULL,
            name TEXT NOT NULL,
            avatar INTEGER NOT NULL,
            level INTEGER NOT NULL
        );
        CREATE INDEX IF NOT EXISTS chat_messages_room ON chat_messages(room, id);
        """,
        // When a task's uploaded progress was last taken: miles driven since then are bounded by the time passed.
        // The column is added by AddProgressTime, which looks first, as a step may run again on a database taken back.
        """
        SELECT 'season_tasks progress_ts';
        """,
        // The play time and active days the server counts for each player.
        """
        CREATE TABLE IF NOT EXISTS player_play_time (
            player_id INTEGER PRIMARY KEY REFERENCES players(id) ON DELETE CASCADE,
            play_time REAL NOT NULL DEFAULT 0,
            counted_until REAL NOT NULL DEFAULT 0,
            days_active INTEGER NOT NULL DEFAULT 0,
            last_day INTEGER NOT NULL DEFAULT -1
        );
        """,
    ];

    // Work a step needs beyond SQL, run right after it in the same transaction.
    private static readonly Dictionary<int, Action<DbSession>> AfterStep = new()
    {
        [5] = FillNameKeys,
        [Array.FindIndex(Steps, step => step.Contains("'season_tasks progress_ts'", StringComparison.Ordinal)) + 1] = AddProgressTime,
    };

    private static void AddProgressTime(DbSession session)
    {
        var columns = session.Query("SELECT name FROM pragma_table_info('season_tasks');", r => r.GetString(0));
        if (!columns.Contains("progress_ts"))
        {
            session.Execute("ALTER TABLE season_tasks ADD COLUMN progress_ts REAL NOT NULL DEFAULT 0;");
        }
    }

    public static int LatestVersion => Steps.Length;

    private static void FillNameKeys(DbSession session)
    {
        var named = session.Query("SELECT id, name FROM players WHERE name <> '';", r => (r.GetInt32(0), r.GetString(1)));
        foreach (var (id, name) in named)
        {
            session.Execute("UPDATE players SET name_key = $key WHERE id = $id;", ("$key", Profile.PlayerNames.Fold(name)), ("$id", id));
        }
    }

    public static void Migrate(ServerDatabase database)
    {
        database.Run(session =>
        {
            var version = Convert.ToInt32(session.Scalar("PRAGMA user_version;"), System.Globalization.CultureInfo.InvariantCulture);
            if (version > Steps.Length)
            {
                throw new InvalidDataException($"LocalServer: the database is at schema version {version}, newer than this server's {Steps.Length}");
            }
            for (var step = version; step < Steps.Length; step++)
            {
                session.Execute(Steps[step]);
                if (AfterStep.TryGetValue(step + 1, out var after))
                {
                    after(session);
                }
                // PRAGMA takes no parameters; the value is our own step number.
                session.Execute(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"PRAGMA user_version = {step + 1};"));
            }
        });
    }
}
