/*
 * Keeps the game-data tables found among its child components up to date. On creation it indexes
 * them by id; on start a routine gives each table the stored segment and its packaged version, so
 * that the table can pick its cached or packaged copy, then waits for the transaction controller
 * and registers the two server commands. Those commands change the segment, which is stored for
 * later starts, and one of them also replaces table data. While reading, a table reports its
 * cohort back through SetCohort, and AddCohortParams copies the collected labels into a caller's
 * dictionary.
 */
using System.Collections;
using System.Globalization;
using Kerbside.Engine;
using MiniJSON;

namespace KV;

/// <summary>
/// The manager of game-data tables: the start-up read from the cache or the packaged copy, the
/// "setGameData" and "setGameDataSegment" commands, the player's data segment and the cohort labels.
/// </summary>
public class ServerGameParams : Component
{
    public const string k_segmentSetting = "GameDataSegment";

    private static ServerGameParams? g_instance;
    public Action? m_gameDataUpdatedEvents;
    private readonly Dictionary<string, ServerGameParamsEntry> m_entries = new(8);
    private readonly Dictionary<string, string> m_cohorts = new();
    public bool IsInitialised;
    private int m_segment;
    public Action? m_preReadEvent;
    public Action? m_postReadEvent;

    public static ServerGameParams? Instance => g_instance.IsAlive() ? g_instance : null;

    public int GetSegment() => m_segment;

    public IReadOnlyDictionary<string, string> Cohorts => m_cohorts;

    protected override void OnCreated()
    {
        g_instance = this;
        m_entries.Clear();
        foreach (ServerGameParamsEntry entry in GetComponentsInChildren<ServerGameParamsEntry>())
        {
            string id = entry.GetGameDataId();
            if (!m_entries.TryAdd(id, entry))
            {
                Debug.LogError("ServerGameParams: two tables with the id " + id + "; the second is ignored");
            }
        }
    }

    protected override void OnStart() => StartRoutine(StartupRead());

    private IEnumerator StartupRead()
    {
        m_preReadEvent?.Invoke();
        m_segment = StoredSettings.GetInt(k_segmentSetting, 0);
        var versions = new DictReader(Resources.LoadText("Params/versions"));
        foreach (ServerGameParamsEntry entry in m_entries.Values)
        {
            // Each table has its own try, so one that fails is logged and the rest are still read.
            try
            {
                // Stays -1 for a table the versions text does not list; such a table is then read
                // only from a cached copy with a positive version.
                int version = -1;
                if (versions.Push(entry.GetGameDataId()))
                {
                    versions.Serialise("v", ref version);
                }
                versions.Pop();
                entry.ReadFromCache(m_segment, version);
            }
            catch (Exception e)
            {
                Debug.LogError("Caught error reading gameparams from cache " + e);
            }
        }
        g_instance = this;
        // Checks once per yield until the controller exists. The tables are already read by now,
        // but IsInitialised and the post-read event wait until both commands are registered.
        while (ServerTransactionController.Instance == null)
        {
            yield return null;
        }
        ServerTransactionController.RegisterResponse("setGameData", SetGameData);
        ServerTransactionController.RegisterResponse("setGameDataSegment", SetGameDataSegment);
        IsInitialised = true;
        m_postReadEvent?.Invoke();
    }

    public ServerGameParamsEntry? GetParams(string id) => m_entries.TryGetValue(id, out ServerGameParamsEntry? entry) ? entry : null;

    /// <summary>
    /// Without a "data" object only the segment is handled, yet both closing events still fire. A
    /// table id unknown to this manager is passed over without a log.
    /// </summary>
    public void SetGameData(string? json, TransactionLogic? transaction)
    {
        m_preReadEvent?.Invoke();
        var reader = new DictReader(json);
        reader.Serialise("segment", ref m_segment);
        StoredSettings.SetInt(k_segmentSetting, m_segment);
        if (reader.GetValue("data") is Dictionary<string, object?> tables)
        {
            foreach (KeyValuePair<string, object?> table in tables)
            {
                if (m_entries.TryGetValue(table.Key, out ServerGameParamsEntry? entry))
                {
                    if (table.Value is Dictionary<string, object?> entryObject)
                    {
                        // True stores the entry as the table's cached copy, which the next start
                        // compares with the packaged version.
                        entry.ReadEncryptedGameData(entryObject, true);
                    }
                    else
                    {
                        Debug.LogError("ServerGameParams: setGameData entry " + table.Key + " is not an object; skipped");
                    }
                }
            }
        }
        m_gameDataUpdatedEvents?.Invoke();
        m_postReadEvent?.Invoke();
    }

    /// <summary>
    /// Only stores the number: no table is read again here and no event fires. The next start-up
    /// read passes it to the tables.
    /// </summary>
    public void SetGameDataSegment(string? json, TransactionLogic? transaction)
    {
        new DictReader(json).Serialise("segment", ref m_segment);
        StoredSettings.SetInt(k_segmentSetting, m_segment);
    }

    /// <summary>Writes {table id: version} under the key, in table order.</summary>
    public void SerialiseDataVersions(string id, DictWriter serialiser)
    {
        serialiser.Push(id);
        foreach (ServerGameParamsEntry entry in m_entries.Values)
        {
            // A table that has read nothing, or whose cache was dropped, reports -1.
            int version = entry.GetGameDataVersion();
            serialiser.Serialise(entry.GetGameDataId(), ref version);
        }
        serialiser.Pop();
    }

    public void SetCohort(string gameDataId, string? cohort)
    {
        string key = "cohort_" + gameDataId;
        if (!string.IsNullOrEmpty(cohort))
        {
            m_cohorts[key] = cohort;
        }
        else
        {
            m_cohorts.Remove(key);
        }
        // The merged label goes first, so that the keys left all start with "cohort_" and the old
        // merge is not folded into the new one. With no labels left it stays absent.
        m_cohorts.Remove("cohorts_all");
        List<string> keys = m_cohorts.Keys.ToList();
        if (keys.Count == 0)
        {
            return;
        }
        keys.Sort(StringComparer.Ordinal);
        var all = new System.Text.StringBuilder();
        foreach (string k in keys)
        {
            // Index 7 cuts off "cohort_". Labels cohort_b=y and cohort_a=x give "a=x,b=y"; the
            // ordinal sort makes the text independent of the order in which tables were read.
            all.Append(string.Format(CultureInfo.InvariantCulture, "{0}{1}={2}", all.Length == 0 ? "" : ",", k[7..], m_cohorts[k]));
        }
        m_cohorts["cohorts_all"] = all.ToString();
    }

    public static void AddCohortParams(Dictionary<string, object?> parameters)
    {
        if (Instance is not { } manager)
        {
            return;
        }
        foreach (KeyValuePair<string, string> pair in manager.m_cohorts)
        {
            parameters[pair.Key] = pair.Value;
        }
    }

    /// <summary>
    /// Drops the stored copies and resets the versions to -1; the segment, the cohort labels and
    /// the values already read stay as they are.
    /// </summary>
    public void Clear()
    {
        foreach (ServerGameParamsEntry entry in m_entries.Values)
        {
            entry.ClearCache();
        }
    }
}
