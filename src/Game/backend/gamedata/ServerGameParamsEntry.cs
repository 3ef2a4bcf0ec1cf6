/*
 * Turns a cached, packaged or server-sent entry object into the values of one game-data table.
 * ReadFromCache chooses between the cached and packaged copies by version and hands the winner to
 * ReadEncryptedGameData, which the manager also calls directly for server data. That method
 * unpacks the text through the Encryption component, passes it to the subclass's ReadGameData,
 * then records segment, version and cohort. A failure while unpacking or reading is logged,
 * deletes the cached copy and puts the version back to -1.
 */
using System.Globalization;
using Kerbside.Engine;
using MiniJSON;

namespace KV;

/// <summary>
/// Base of every game-data table: a scene component that reads its values from the server's (or
/// the packaged) JSON object, with the version and segment the data was made for.
/// </summary>
public abstract class ServerGameParamsEntry : Component
{
    protected string? m_cohort = "";
    protected int m_version = -1;
    protected int m_segment = -1;

    public abstract Dictionary<string, object?> WriteGameData();

    /// <summary>
    /// Receives null when the unpacked text is not a JSON object, so an override has to cope with
    /// that.
    /// </summary>
    public abstract void ReadGameData(Dictionary<string, object?>? data);

    /// <summary>
    /// The id names the table everywhere: in the cache key, the packaged path, the versions list,
    /// server commands, cohort labels and the data bucket. Changing it leaves the old cached copy
    /// unread.
    /// </summary>
    public abstract string GetGameDataId();

    public int GetGameDataVersion() => m_version;

    public int GetSegment() => m_segment;

    public string? GetCohort() => m_cohort;

    public string CacheKey => string.Format(CultureInfo.InvariantCulture, "GameData:{0}", GetGameDataId());

    /// <summary>The start-up read: the cached copy when it is at least as new as the packaged one, else the packaged copy for the segment.</summary>
    public void ReadFromCache(int segment, int resourceVersion)
    {
        string cached = StoredSettings.Has(CacheKey) ? StoredSettings.GetString(CacheKey) : "";
        Dictionary<string, object?>? cachedEntry = null;
        int cachedVersion = -1;
        if (cached.Length > 0)
        {
            cachedEntry = Json.Deserialize(cached) as Dictionary<string, object?>;
            if (cachedEntry != null)
            {
                try
                {
                    new DictReader(cachedEntry).Serialise("version", ref cachedVersion);
                }
                catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException)
                {
                    // A damaged cache must not hide the packaged copy at every start: drop it and read that instead.
                    Debug.LogError("Exception reading game data " + GetGameDataId() + " - " + e);
                    ClearCache();
                    cachedEntry = null;
                    cachedVersion = -1;
                }
            }
        }
        // Neither source has a positive version, so there is nothing to read and the table keeps
        // its present values.
        if (resourceVersion <= 0 && cachedVersion <= 0)
        {
            return;
        }
        try
        {
            // A tie goes to the cache: cached 5 against packaged 5 reads the cache, 4 against 5
            // the packaged copy. The check above leaves at least one version positive, so a
            // winning cached version is positive too and cachedEntry cannot be null.
            if (cachedVersion >= resourceVersion)
            {
                ReadEncryptedGameData(cachedEntry!, false);
                return;
            }
            string path = "Params/" + GetGameDataId();
            if (Json.Deserialize(Resources.LoadText(path)) is not List<object?> variants || variants.Count == 0)
            {
                throw new InvalidDataException("packaged table " + path + " is missing or not a list of entries");
            }
            // A negative segment would give a negative remainder, and so an invalid list index,
            // below.
            if (segment < 0)
            {
                throw new InvalidDataException("segment " + segment + " chooses no packaged variant of " + path);
            }
            // The remainder wraps large segments round: segment 5 with 3 variants takes index 2.
            if (variants[segment % variants.Count] is not Dictionary<string, object?> entry)
            {
                throw new InvalidDataException("packaged variant " + (segment % variants.Count) + " of " + path + " is not an object");
            }
            // Saving the packaged copy makes its version the cached one, so the next start with
            // the same package finds a tie and reads the cache.
            ReadEncryptedGameData(entry, true);
        }
        catch (Exception e)
        {
            Debug.LogError(e.ToString());
        }
    }

    /// <summary>
    /// Reads one entry object ({"version", "data"}). A broken entry is logged and its cache dropped,
    /// so the next read falls back to the packaged copy.
    /// </summary>
    public void ReadEncryptedGameData(Dictionary<string, object?> entry, bool saveToCache)
    {
        // Stored before it is proved readable; the catch below deletes it again if reading fails.
        if (saveToCache)
        {
            StoredSettings.SetString(CacheKey, Json.Serialize(entry));
        }
        try
        {
            if (!entry.TryGetValue("data", out object? packed) || packed is not string packedText)
            {
                throw new FormatException("entry has no text \"data\"");
            }
            Encryption? codec = Encryption.Instance ?? throw new InvalidOperationException("no Encryption codec component exists");
            Dictionary<string, object?>? unpacked = Json.Deserialize(codec.Decrypt(packedText)) as Dictionary<string, object?>;
            ReadGameData(unpacked);
            if (unpacked == null)
            {
                throw new FormatException("unpacked data is not a JSON object");
            }
            // The segment and cohort come from inside the packed text, the version from the entry
            // around it. Required throws only for an absent key; a null number converts to 0.
            m_segment = Convert.ToInt32(Required(unpacked, "segment"), CultureInfo.InvariantCulture);
            m_version = Convert.ToInt32(Required(entry, "version"), CultureInfo.InvariantCulture);
            object? cohort = Required(unpacked, "cohort");
            // A null or non-text cohort becomes null, which makes SetCohort remove this table's
            // label.
            m_cohort = cohort as string;
            ServerGameParams.Instance?.SetCohort(GetGameDataId(), m_cohort);
            if (ServerDataBucketController.Instance is { } buckets)
            {
                ServerDataBucket bucket = buckets.GetOrCreateBucket(string.Format(CultureInfo.InvariantCulture, "gamedata.{0}", GetGameDataId()));
                bucket.SetData(-1, unpacked);
            }
        }
        catch (Exception e)
        {
            Debug.LogError("Exception reading game data " + GetGameDataId() + " - " + e);
            ClearCache();
        }
    }

    private static object? Required(Dictionary<string, object?> obj, string key) =>
        obj.TryGetValue(key, out object? value) ? value : throw new KeyNotFoundException("game data lacks \"" + key + "\"");

    public void ClearCache()
    {
        StoredSettings.Delete(CacheKey);
        m_version = -1;
    }

    /// <summary>
    /// Adds the two keys ReadEncryptedGameData requires in unpacked data. They go into the very
    /// dictionary the override returned, so that one must be free to change.
    /// </summary>
    public Dictionary<string, object?> WriteGameData(int segment)
    {
        Dictionary<string, object?> data = WriteGameData();
        data["segment"] = segment;
        data["cohort"] = m_cohort;
        return data;
    }
}
