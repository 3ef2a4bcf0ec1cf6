/*
 * Holds the top-level fields of one JSON object in memory, together with an expiry time, typed
 * readers and a way to announce changes. A new bucket has no data and never expires; SetData
 * replaces everything, UpdateData merges, and both end in SendUpdatedMessages, while Clear and
 * SetTimout change state silently. The typed readers go through Data, which throws when nothing is
 * held, and they ignore expiry, so test HasData or IsDataValid before reading.
 */
using System.Collections;
using System.Globalization;
using Kerbside.Engine;

namespace KV;

/// <summary>A named, server-owned JSON object kept in memory with an expiry time.</summary>
public class ServerDataBucket
{
    public delegate void OnBucketUpdatedDelegate(ServerDataBucket bucket);

    private readonly string m_id;
    private double m_validUntil = -1;
    private float m_updatedTime;
    private Dictionary<string, object?>? m_data;
    /// <summary>
    /// The list is supplied by the bucket's creator and shared with it, so callbacks added there
    /// later are called here too.
    /// </summary>
    private readonly List<OnBucketUpdatedDelegate?> m_updatedCallbacks;

    public ServerDataBucket(string id, List<OnBucketUpdatedDelegate?> callbacks)
    {
        m_id = id;
        m_updatedCallbacks = callbacks;
    }

    public string GetId() => m_id;

    /// <summary>
    /// Keeps the given dictionary itself, not a copy. Data, expiry and update time are set before
    /// the announcement, so listeners read the new values.
    /// </summary>
    public void SetData(double validUntil, Dictionary<string, object?> data)
    {
        m_data = data;
        m_validUntil = validUntil;
        m_updatedTime = Time.RealTimeSinceStartup;
        SendUpdatedMessages();
    }

    /// <summary>Merges one level deep; on a bucket without data the update becomes its data. Either way the change is announced.</summary>
    public void UpdateData(Dictionary<string, object?> data)
    {
        if (m_data == null)
        {
            m_data = data;
        }
        else
        {
            foreach (KeyValuePair<string, object?> pair in data)
            {
                // Nested objects are replaced whole: {a:{x:1}, b:2} updated with {a:{y:3}} becomes
                // {a:{y:3}, b:2}.
                m_data[pair.Key] = pair.Value;
            }
        }
        UpdateData();
    }

    public void UpdateData()
    {
        m_updatedTime = Time.RealTimeSinceStartup;
        SendUpdatedMessages();
    }

    public void Clear() => m_data = null;

    public void SetTimout(double validUntil) => m_validUntil = validUntil;

    public bool HasData() => m_data != null;

    /// <summary>Holds data that has not expired; -0.9 or below never expires, an expiry equal to the server time has.</summary>
    public bool IsDataValid()
    {
        if (m_data == null)
        {
            return false;
        }
        return m_validUntil <= -0.9 || m_validUntil > ServerTime.GetCurrentTimeInSeconds();
    }

    public double GetExpireTime() => m_validUntil;

    public float GetTimeLastUpdated() => m_updatedTime;

    public Dictionary<string, object?>? GetData() => m_data;

    public bool ContainsKey(string key) => Data.ContainsKey(key);

    public object? GetObject(string key) => Data.TryGetValue(key, out object? value) ? value : null;

    /// <summary>
    /// Throws on a missing key. Ties round to the even number, so 2.5 gives 2 and 3.5 gives 4.
    /// </summary>
    public int GetInt(string key) => Convert.ToInt32(Data[key], CultureInfo.InvariantCulture);

    /// <summary>
    /// The default covers only a missing key; a stored null converts to 0.
    /// </summary>
    public int GetInt(string key, int defaultVal) => Data.TryGetValue(key, out object? value) ? Convert.ToInt32(value, CultureInfo.InvariantCulture) : defaultVal;

    public float GetFloat(string key) => Convert.ToSingle(Data[key], CultureInfo.InvariantCulture);

    public double GetDouble(string key) => Convert.ToDouble(Data[key], CultureInfo.InvariantCulture);

    public string? GetString(string key) => Data[key] as string;

    public string? GetString(string key, string? defaultVal) => Data.TryGetValue(key, out object? value) ? value as string : defaultVal;

    public object GetEnum(string key, Type enumType) => Enum.Parse(enumType, (string)Data[key]!, ignoreCase: false);

    /// <summary>
    /// Refills the caller's list; an element that is not text becomes null, so positions still
    /// match the source.
    /// </summary>
    public void GetStringList(string key, List<string?> list)
    {
        list.Clear();
        foreach (object? element in (IList)Data[key]!)
        {
            list.Add(element as string);
        }
    }

    public void GetIntList(string key, List<int> list)
    {
        list.Clear();
        foreach (object? element in (IList)Data[key]!)
        {
            list.Add(Convert.ToInt32(element, CultureInfo.InvariantCulture));
        }
    }

    public List<object?>? GetArrayList(string key) => Data[key] as List<object?>;

    public void AssertKey(string key)
    {
    }

    private Dictionary<string, object?> Data => m_data ?? throw new InvalidOperationException("ServerDataBucket " + m_id + " holds no data; check HasData first");

    /// <summary>Announces a change: the signal "OnBucketUpdated" first, then this id's callbacks.</summary>
    public void SendUpdatedMessages()
    {
        SigslotController.Instance?.SendSignal("OnBucketUpdated", this);
        for (int i = 0; i < m_updatedCallbacks.Count; i++)
        {
            m_updatedCallbacks[i]?.Invoke(this);
        }
        // Walks backwards so that removing an entry does not shift those still to be checked.
        for (int i = m_updatedCallbacks.Count - 1; i >= 0; i--)
        {
            if (m_updatedCallbacks[i] == null)
            {
                m_updatedCallbacks.RemoveAt(i);
            }
        }
    }
}
