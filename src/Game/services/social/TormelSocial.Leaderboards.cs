/*
 * Keeps named score tables in memory, best score first, and a best score per board in
 * TormelPlayerPrefs, where -1 means none. ReportScore checks a new score against the stored best,
 * writes it if better and places it in the table through InsertScore; SyncScore brings the stored
 * best back into a table. Daily and weekly boards also have a stored score per UTC day, written by
 * StoreLocalTimeScopeScore and folded into the stored best by RetrieveLocalTimeScopeScore.
 * SetupLeaderboards has to run before boards are added, because it replaces the tables.
 */
using System.Globalization;
using Kerbside.Engine;
#pragma warning disable IDE1006 // the publisher layer's names

// Leaderboards: the local tables, the stored best scores and the daily and weekly cache.
public partial class TormelSocial
{
    /// <summary>
    /// Sets the unit of the stored number as well as its look: the fixed-point formats count
    /// tenths, hundredths or thousandths, k_eElapsedTimeMin and k_eElapsedTimeSec both count
    /// seconds, and k_eElapsedTimeHun counts hundredths of a second.
    /// </summary>
    public enum EScoreFormatType
    {
        k_eInteger = 0,
        k_eFixedPoint1DP = 1,
        k_eFixedPoint2DP = 2,
        k_eFixedPoint3DP = 3,
        k_eElapsedTimeMin = 4,
        k_eElapsedTimeSec = 5,
        k_eElapsedTimeHun = 6,
        k_eMoneyWhole = 7,
        k_eMoney2DP = 8,
    }

    /// <summary>
    /// Decides through IsBetter the order of a table, which score replaces the stored best and
    /// which day wins the week.
    /// </summary>
    public enum EScoreSortOrder
    {
        k_eLowToHigh = 0,
        k_eHighToLow = 1,
    }

    public enum ELeaderboardUserScope
    {
        k_eGlobal = 0,
        k_eFriendsOnly = 1,
    }

    public enum ELeaderboardTimeScope
    {
        k_eToday = 0,
        k_eWeek = 1,
        k_eAllTime = 2,
    }

    public class Score
    {
        public ESocialProvider m_eProvider;
        public long m_nValue;
        public int m_nTormelUserID;
    }

    public class Leaderboard
    {
        public ESocialProvider m_eProvider;
        public EScoreFormatType m_eScoreFormat = EScoreFormatType.k_eInteger;
        public EScoreSortOrder m_eScoreOrder = EScoreSortOrder.k_eHighToLow;
        public ELeaderboardUserScope m_userScope = ELeaderboardUserScope.k_eFriendsOnly;
        public ELeaderboardTimeScope m_timeScope = ELeaderboardTimeScope.k_eAllTime;
        public int m_nFrom = 1;
        public int m_nTo = 1;
        public bool m_bHasExpiryDate;
        public DateTime m_expiryDate;
        public string? m_sScoreType;
        /// <summary>
        /// InsertScore keeps this best first and relies on that order to find its place, so an
        /// index is a rank counted from zero.
        /// </summary>
        public List<Score> m_scores = new();
    }

    private Dictionary<string, Leaderboard> m_leaderboards = new();
    private List<string> m_leaderboardNames = new();
    private int m_nLeaderboardServicesInUse;
    private bool m_mergeSubscribed;

    public event Action<ESocialProvider>? NewLeaderboardData;

    public bool UseLeaderboards => false;

    public bool LeaderboardsAvailable => false;

    public int LeaderboardServicesInUse => m_nLeaderboardServicesInUse;

    public IReadOnlyList<string> LeaderboardNames => m_leaderboardNames;

    /// <summary>
    /// Starts with empty tables: boards added earlier are dropped, while their stored scores stay
    /// in TormelPlayerPrefs.
    /// </summary>
    private void SetupLeaderboards()
    {
        m_nLeaderboardServicesInUse = 0;
        m_leaderboards = new Dictionary<string, Leaderboard>(StringComparer.Ordinal);
        m_leaderboardNames = new List<string>();
        // Set up twice with auto-init (inside Init and after it): the merge is still subscribed once.
        if (m_mergeSubscribed) return;
        NewUserData += MergeUserScores;
        m_mergeSubscribed = true;
    }

    private void LeaderboardLog(string text)
    {
        if (m_bLeaderboardLogging) TormelCore.Log(text, Array.Empty<string>());
    }

    /// <summary>The whole number of days since 1970-01-01 UTC.</summary>
    public static int DayNumber(DateTime utc) => (int)Math.Floor((utc - DateTime.UnixEpoch).TotalDays);

    /// <summary>
    /// Days turn over at midnight UTC, whatever the player's time zone.
    /// </summary>
    private static int Today => DayNumber(Time.UtcNow);

    private static string DayKey(string name, int day) => name + "_" + day.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Gives -1 both for a missing key and for text that does not parse, so callers treat either as
    /// no score. Text holds the full range of a long, and the invariant culture makes it read alike
    /// under any locale.
    /// </summary>
    private static long ReadStored(string key) =>
        long.TryParse(TormelPlayerPrefs.GetString(key, "-1"), NumberStyles.Integer, CultureInfo.InvariantCulture, out long value) ? value : -1;

    private static void WriteStored(string key, long value) => TormelPlayerPrefs.SetString(key, value.ToString(CultureInfo.InvariantCulture), true);

    /// <summary>
    /// Strict in both directions: an equal score is not better, so a tie neither rewrites the
    /// stored best nor moves ahead in a table.
    /// </summary>
    private static bool IsBetter(EScoreSortOrder order, long candidate, long than) =>
        order == EScoreSortOrder.k_eHighToLow ? candidate > than : candidate < than;

    /// <summary>
    /// Creates a board once. A second call with the same name only adds its active providers; the
    /// scopes, range, format and order passed then are ignored.
    /// </summary>
    public bool AddLeaderboard(string name, ELeaderboardUserScope userScope, ELeaderboardTimeScope timeScope, int from, int to,
        EScoreFormatType format, EScoreSortOrder order, ESocialProvider providers)
    {
        if (string.IsNullOrEmpty(name))
        {
            TormelCore.LogWarning("TormelSocial.AddLeaderboard: leaderboard has a null or empty name!", Array.Empty<string>());
            return false;
        }
        if (m_leaderboards.TryGetValue(name, out Leaderboard? existing))
        {
            existing.m_eProvider |= providers & m_eProvidersActive;
        }
        else
        {
            m_leaderboards[name] = new Leaderboard
            {
                m_eProvider = providers & m_eProvidersActive,
                m_userScope = userScope,
                m_timeScope = timeScope,
                m_nFrom = from,
                m_nTo = to,
                m_eScoreFormat = format,
                m_eScoreOrder = order,
            };
            m_leaderboardNames.Add(name);
            SyncScore(name, 0);
        }
        LeaderboardLog("TormelSocial[Leaderboards]: Added leaderboard '" + name + "'.");
        return true;
    }

    /// <summary>
    /// Puts the stored best into the table as the player's entry. An unknown or expired board, no
    /// stored score or no player user ends it early, and a repeat adds nothing because InsertScore
    /// leaves an entry that is not improved.
    /// </summary>
    public void SyncScore(string name, ESocialProvider providers)
    {
        if (!m_leaderboards.ContainsKey(name) || HasLeaderboardExpired(name)) return;
        long best = ReadStored(name);
        if (best == -1 || m_playerUser == null) return;
        InsertScore(name, best, m_playerUser.m_nTormelUserID, true);
        PostScore(name, best, providers);
    }

    /// <summary>
    /// The stored best is the gate, not the table. With 100 stored on a high-to-low board, 90 and
    /// 100 return early while 101 is written and inserted; with nothing stored, any score passes.
    /// </summary>
    public void ReportScore(string name, long score, ESocialProvider providers)
    {
        if (!m_leaderboards.TryGetValue(name, out Leaderboard? board))
        {
            LeaderboardLog("TormelSocial[Leaderboards] - Leaderboard '" + name + "' not found!");
            return;
        }
        if (HasLeaderboardExpired(name))
        {
            LeaderboardLog("TormelSocial[Leaderboards] - Leaderboard '" + name + "' has expired!");
            return;
        }
        long best = ReadStored(name);
        if (best != -1 && !IsBetter(board.m_eScoreOrder, score, best)) return;
        // Stored before the user check, so a score made with no player user is kept and a later
        // SyncScore can put it in the table.
        WriteStored(name, score);
        if (m_playerUser != null) InsertScore(name, score, m_playerUser.m_nTormelUserID, true);
        PostScore(name, score, providers);
        LeaderboardLog("TormelSocial[Leaderboards]: ReportScore - " + score.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Returns the entry that now stands for the score, possibly an existing one, or null for an
    /// unknown board. With keepOnlyBest a better value replaces the user's entry; without it a user
    /// may hold several entries of different values.
    /// </summary>
    public Score? InsertScore(string name, long value, int userId, bool keepOnlyBest)
    {
        if (!m_leaderboards.TryGetValue(name, out Leaderboard? board)) return null;
        Score? score = keepOnlyBest ? board.m_scores.FirstOrDefault(s => s.m_nTormelUserID == userId) : null;
        if (score != null)
        {
            if (!IsBetter(board.m_eScoreOrder, value, score.m_nValue)) return score;
            // Taken out before its value changes, so the search below runs over a list still in
            // order and cannot match the entry against itself.
            board.m_scores.Remove(score);
            score.m_nValue = value;
            score.m_eProvider = ESocialProvider.k_eNone;
        }
        else
        {
            score = new Score { m_nValue = value };
        }
        score.m_nTormelUserID = userId;
        // The end is the place for a score that beats no other. On a high-to-low board of 50, 40,
        // 30, another user's 40 passes the first 40 and lands at index 2, before the 30.
        int index = board.m_scores.Count;
        for (int i = 0; i < board.m_scores.Count; i++)
        {
            Score other = board.m_scores[i];
            if (other.m_nValue == value && other.m_nTormelUserID == userId) return other;
            if (IsBetter(board.m_eScoreOrder, value, other.m_nValue))
            {
                index = i;
                break;
            }
        }
        board.m_scores.Insert(index, score);
        LeaderboardLog("TormelSocial[Leaderboards]: Inserting score " + value.ToString(CultureInfo.InvariantCulture) + " by user " + (GetUser(userId)?.m_sName ?? ""));
        return score;
    }

    public void PostScore(string name, long score, ESocialProvider providers) =>
        LeaderboardLog("TormelSocial[Leaderboards]: posting score " + score.ToString(CultureInfo.InvariantCulture) + " to " + name);

    public void RequestScores(ESocialProvider providers)
    {
        if (m_leaderboardNames.Count == 0)
        {
            TormelCore.Log("TormelSocial: No Leaderboards when requesting scores.", Array.Empty<string>());
            return;
        }
        foreach (string name in m_leaderboardNames.ToList()) SyncScore(name, providers & m_eProvidersActive);
    }

    public void RequestScores(string name, ESocialProvider providers)
    {
        if (!m_leaderboards.ContainsKey(name))
        {
            TormelCore.Log("TormelSocial[GooglePlayGameServices] - No Leaderboards containing the key '" + name + "' requesting scores.", Array.Empty<string>());
        }
    }

    public int GetNumScores(string name) => m_leaderboards.TryGetValue(name, out Leaderboard? board) ? board.m_scores.Count : 0;

    public long GetScore(string name, int index) =>
        m_leaderboards.TryGetValue(name, out Leaderboard? board) && index >= 0 && index < board.m_scores.Count ? board.m_scores[index].m_nValue : -1;

    public User? GetScoreUser(string name, int index) =>
        m_leaderboards.TryGetValue(name, out Leaderboard? board) && index >= 0 && index < board.m_scores.Count ? GetUser(board.m_scores[index].m_nTormelUserID) : null;

    public int GetUserScoreIndex(string name, int userId) =>
        m_leaderboards.TryGetValue(name, out Leaderboard? board) ? board.m_scores.FindIndex(s => s.m_nTormelUserID == userId) : -1;

    public int GetPlayerScoreIndex(string name) => m_playerUser == null ? -1 : GetUserScoreIndex(name, m_playerUser.m_nTormelUserID);

    /// <summary>
    /// The score as the leaderboard's format shows it. Fractional and time parts keep their leading zeros
    /// (1205 in two decimals reads 12.05; 3725 seconds reads 1:02.05, hours, minutes and seconds).
    /// </summary>
    public string GetFormattedScore(string name, int index)
    {
        if (!m_leaderboards.TryGetValue(name, out Leaderboard? board) || index < 0 || index >= board.m_scores.Count) return "";
        return FormatScore(board.m_scores[index].m_nValue, board.m_eScoreFormat);
    }

    /// <summary>
    /// Splits the number by division and remainder. As k_eElapsedTimeMin, 125 gives 2.05; as
    /// k_eElapsedTimeSec, 3725 gives 1.02.05; as k_eElapsedTimeHun, 366105 gives 1.01.01.05.
    /// k_eInteger groups its digits by the current culture, while k_eMoneyWhole falls to the last
    /// case and gives plain digits.
    /// </summary>
    public static string FormatScore(long v, EScoreFormatType format)
    {
        CultureInfo inv = CultureInfo.InvariantCulture;
        return format switch
        {
            EScoreFormatType.k_eInteger => v.ToString("n0", CultureInfo.CurrentCulture),
            EScoreFormatType.k_eFixedPoint1DP => string.Format(inv, "{0}.{1}", v / 10, v % 10),
            EScoreFormatType.k_eFixedPoint2DP or EScoreFormatType.k_eMoney2DP => string.Format(inv, "{0}.{1:D2}", v / 100, v % 100),
            EScoreFormatType.k_eFixedPoint3DP => string.Format(inv, "{0}.{1:D3}", v / 1000, v % 1000),
            EScoreFormatType.k_eElapsedTimeMin => string.Format(inv, "{0}.{1:D2}", v / 60, v % 60),
            EScoreFormatType.k_eElapsedTimeSec => string.Format(inv, "{0}.{1:D2}.{2:D2}", v / 3600, v % 3600 / 60, v % 60),
            EScoreFormatType.k_eElapsedTimeHun => string.Format(inv, "{0}.{1:D2}.{2:D2}.{3:D2}", v / 360000, v % 360000 / 6000, v % 360000 % 6000 / 100, v % 100),
            _ => v.ToString(inv),
        };
    }

    public Score? RemoveScore(string name, int userId)
    {
        if (!m_leaderboards.TryGetValue(name, out Leaderboard? board)) return null;
        Score? score = board.m_scores.FirstOrDefault(s => s.m_nTormelUserID == userId);
        if (score == null) return null;
        // Only the table entry goes. The stored best stays, so a later SyncScore can bring the
        // player's score back.
        board.m_scores.Remove(score);
        score.m_eProvider = ESocialProvider.k_eNone;
        return score;
    }

    public void RemoveScores(int userId)
    {
        foreach (string name in m_leaderboardNames) RemoveScore(name, userId);
    }

    /// <summary>
    /// A logout's score removal: the scores other users brought in from the providers logged out of go;
    /// the player's own scores and the local ones stay.
    /// </summary>
    public void RemoveScores(ESocialProvider providers)
    {
        // The providers must still be active here: one already taken out of m_eProvidersActive is
        // masked away and its scores stay.
        ESocialProvider active = providers & m_eProvidersActive;
        foreach (Leaderboard board in m_leaderboards.Values.Where(b => (b.m_eProvider & active) != 0))
        {
            // With no player user the comparison against null is true, so all scores tagged with
            // these providers go.
            board.m_scores.RemoveAll(s => (s.m_eProvider & active) != 0 && s.m_nTormelUserID != m_playerUser?.m_nTormelUserID);
        }
        NewLeaderboardData?.Invoke(active);
    }

    /// <summary>
    /// Moves no scores; it passes NewUserData on as NewLeaderboardData, limited to the active
    /// providers.
    /// </summary>
    public void MergeUserScores(ESocialProvider providers) => NewLeaderboardData?.Invoke(providers & m_eProvidersActive);

    public void SetLeaderboardExpiryDate(string name, DateTime date)
    {
        if (!m_leaderboards.TryGetValue(name, out Leaderboard? board)) return;
        board.m_expiryDate = date;
        board.m_bHasExpiryDate = true;
    }

    public bool GetLeaderboardExpiryDate(string name, out DateTime date)
    {
        if (m_leaderboards.TryGetValue(name, out Leaderboard? board) && board.m_bHasExpiryDate)
        {
            date = board.m_expiryDate;
            return true;
        }
        // With no expiry set the date is merely the current time, so callers must look at the
        // result first.
        date = Time.LocalNow;
        return false;
    }

    /// <summary>
    /// Compares with local time, and DateTime comparison ignores the kind, so the date set must be
    /// local too. The exact expiry moment does not yet count as expired.
    /// </summary>
    public bool HasLeaderboardExpired(string name) =>
        m_leaderboards.TryGetValue(name, out Leaderboard? board) && board.m_bHasExpiryDate && Time.LocalNow > board.m_expiryDate;

    public void SetLeaderboardScoreType(string name, string? type)
    {
        if (m_leaderboards.TryGetValue(name, out Leaderboard? board)) board.m_sScoreType = type;
    }

    public string? GetLeaderboardScoreType(string name) => m_leaderboards.GetValueOrDefault(name)?.m_sScoreType;

    // ---- local daily and weekly cache ----

    public void StoreLocalTimeScopeScore(string name, long score)
    {
        // All-time boards have no day entries; the others keep the best score of each UTC day. The
        // stored best under the plain name is not touched here.
        if (!m_leaderboards.TryGetValue(name, out Leaderboard? board) || board.m_timeScope == ELeaderboardTimeScope.k_eAllTime) return;
        string key = DayKey(name, Today);
        long stored = TormelPlayerPrefs.HasKey(key) ? ReadStored(key) : -1;
        if (stored != -1 && !IsBetter(board.m_eScoreOrder, score, stored)) return;
        WriteStored(key, score);
    }

    /// <summary>
    /// Works out the current score and, for daily and weekly boards, writes it over the stored
    /// best. Until this runs, a best from a past day or week still holds back lower scores in
    /// ReportScore.
    /// </summary>
    public long RetrieveLocalTimeScopeScore(string name)
    {
        if (!m_leaderboards.TryGetValue(name, out Leaderboard? board)) return -1;
        int today = Today;
        switch (board.m_timeScope)
        {
            case ELeaderboardTimeScope.k_eToday:
            {
                long value = ReadStored(DayKey(name, today));
                // Written even when it is -1: with no score today the older best is cleared, and
                // ReportScore then accepts any first score.
                WriteStored(name, value);
                LeaderboardLog("TormelSocial[RetrieveLocalTimeScopeScore]: set " + name + " daily high score to: " + value.ToString(CultureInfo.InvariantCulture));
                return value;
            }
            case ELeaderboardTimeScope.k_eWeek:
            {
                long best = -1;
                // The week is a rolling window of today and the six days before: on day 20000 it
                // spans 19994 to 20000.
                for (int d = 0; d < 7; d++)
                {
                    long value = ReadStored(DayKey(name, today - d));
                    // The -1 is tested apart from IsBetter, because on a low-to-high board it
                    // would beat any positive score.
                    if (value != -1 && (best == -1 || IsBetter(board.m_eScoreOrder, value, best))) best = value;
                }
                // Deletes day entries behind the window, back to 364 days ago, so old keys do not
                // pile up in the settings.
                for (int d = 7; d <= 364; d++)
                {
                    string key = DayKey(name, today - d);
                    if (TormelPlayerPrefs.HasKey(key)) TormelPlayerPrefs.DeleteKey(key);
                }
                WriteStored(name, best);
                LeaderboardLog("TormelSocial[RetrieveLocalTimeScopeScore]: set " + name + " weekly high score to: " + best.ToString(CultureInfo.InvariantCulture));
                return best;
            }
            default:
                return ReadStored(name);
        }
    }

    /// <summary>
    /// Gives the days since this value was first seen for the user, remembered as score and day. A
    /// 500 first seen on day 20000 is stored as 500_20000; asked again on day 20003 it gives 3,
    /// while 510 would rewrite the text and give 0, as missing or malformed text does.
    /// </summary>
    public int GetUserScoreAge(string name, string userId, long score)
    {
        string key = name + "_" + userId;
        string[] parts = TormelPlayerPrefs.GetString(key, "").Split('_');
        if (parts.Length == 2
            && long.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out long stored) && stored == score
            && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int day))
        {
            return Today - day;
        }
        TormelPlayerPrefs.SetString(key, score.ToString(CultureInfo.InvariantCulture) + "_" + Today.ToString(CultureInfo.InvariantCulture), true);
        return 0;
    }

    /// <summary>
    /// Tells whether a score has stood unchanged too long for a daily or weekly board. The first
    /// call for a score starts its age, so asking also writes to TormelPlayerPrefs.
    /// </summary>
    public bool IsUserScoreOutOfDate(string name, User user, long score)
    {
        if (!m_leaderboards.TryGetValue(name, out Leaderboard? board) || board.m_timeScope == ELeaderboardTimeScope.k_eAllTime) return false;
        if (user == m_playerUser)
        {
            LeaderboardLog("TormelSocial[Leaderboards]: throwing away local user's score received from Facebook as it doesnt do weekly or daily leaderboard scores. Using locally cached score instead.");
            return true;
        }
        int age = GetUserScoreAge(name, user.FacebookID ?? "", score);
        // The limits are exclusive: first seen on day 20000, a weekly score is out of date from
        // day 20008 and a daily one from day 20002.
        bool outOfDate = board.m_timeScope == ELeaderboardTimeScope.k_eWeek ? age > 7 : age > 1;
        if (outOfDate)
        {
            LeaderboardLog("TormelSocial[Leaderboards]: throwing away " + name + "'s score (" + score.ToString(CultureInfo.InvariantCulture)
                + ") received from Facebook as it hasn't changed for " + age.ToString(CultureInfo.InvariantCulture) + " days.");
        }
        return outOfDate;
    }
}
