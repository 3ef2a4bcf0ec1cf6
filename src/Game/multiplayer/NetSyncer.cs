using System.Numerics;
using KV;

namespace KVNet;

/// <summary>
/// The key/value state a networked object replicates. Writing puts a key up for sending only when it has
/// changed enough since it was last put up; reading answers from the keys of the last update received.
/// Continuous values travel as integers (the value times a per-key precision) so that jitter makes no traffic.
/// </summary>
public class NetSyncer
{
    private Dictionary<string, object?> m_dataToSend = new();
    private Dictionary<string, object?> m_updatedData = new();
    private readonly Dictionary<string, object?> m_localPlayerData = new();
    private readonly Dictionary<string, object?> m_alwaysSendData = new();

    public Dictionary<string, object?> Data => m_localPlayerData;

    public bool HasData(string key) => m_localPlayerData.ContainsKey(key);

    public bool HasDataToSend => m_dataToSend.Count > 0;

    public void AlwaysSend(string key, object? value) => m_alwaysSendData[key] = value;

    /// <summary>The value times the precision, rounded to the nearest integer (halves to even).</summary>
    public static int Quantise(float value, float precision) => (int)Math.Round((double)value * precision, MidpointRounding.ToEven);

    public void UpdateData(string key, int value)
    {
        if (!m_localPlayerData.TryGetValue(key, out object? last) || !(last is int held ? held == value : SameReadNumber(last, value)))
        {
            AddDataToSend(key, value);
        }
    }

    public void UpdateData(string key, string value)
    {
        if (!m_localPlayerData.TryGetValue(key, out object? last) || last is not string held || held != value)
        {
            AddDataToSend(key, value);
        }
    }

    public void UpdateData(string key, double value)
    {
        if (!m_localPlayerData.TryGetValue(key, out object? last) || !(last is double held ? held.Equals(value) : SameReadNumber(last, value)))
        {
            AddDataToSend(key, value);
        }
    }

    public void UpdateData(string key, float value)
    {
        if (!m_localPlayerData.TryGetValue(key, out object? last) || !(last is float held ? held.Equals(value) : SameReadNumber(last, value)))
        {
            AddDataToSend(key, value);
        }
    }

    public void UpdateData(string key, float value, float precision)
    {
        int quantised = Quantise(value, precision);
        if (!m_localPlayerData.TryGetValue(key, out object? last) || last is not int held || held != quantised)
        {
            AddDataToSend(key, quantised);
        }
    }

    public void UpdateData(string key, Vector3 value, float precision)
    {
        int x = Quantise(value.X, precision);
        int y = Quantise(value.Y, precision);
        int z = Quantise(value.Z, precision);
        // Compared before any list is made: most writes of a slow object change nothing.
        if (m_localPlayerData.TryGetValue(key, out object? last) && last is List<int> { Count: 3 } held
            && SameComponent(held[0], x) && SameComponent(held[1], y) && SameComponent(held[2], z))
        {
            return;
        }
        AddDataToSend(key, new List<int>(3) { x, y, z });
    }

    /// <summary>
    /// A value read from a received update (a JSON integer reads as long, a real as double) is the same as the one
    /// about to be written when it names the same number, so a value the server set is not sent back to it.
    /// </summary>
    private static bool SameReadNumber(object? last, double value) => last switch
    {
        long whole => whole == value,
        double real => real.Equals(value) || (float)real == (float)value,
        _ => false,
    };

    private static bool SameComponent(int a, int b) => (a == 0) == (b == 0) && Math.Abs((long)a - b) <= 1;

    /// <summary>The caller's list is kept as the last known value: hand over a new list for a change to be seen.</summary>
    public void UpdateData(string key, List<int> value)
    {
        if (!m_localPlayerData.TryGetValue(key, out object? last) || last is not List<int> held || !ListsEqual(held, value))
        {
            AddDataToSend(key, value);
        }
    }

    /// <summary>
    /// Quantised vectors are equal when they have the same length and, component by component, both are zero
    /// or both are not, and they differ by at most one unit. Stopping and starting are always sent.
    /// </summary>
    public static bool VectorsEqual(IReadOnlyList<int> a, IReadOnlyList<int> b)
    {
        if (a.Count != b.Count)
        {
            return false;
        }
        for (var i = 0; i < a.Count; i++)
        {
            if (!SameComponent(a[i], b[i]))
            {
                return false;
            }
        }
        return true;
    }

    private static bool ListsEqual(List<int> a, List<int> b)
    {
        if (ReferenceEquals(a, b))
        {
            return true;
        }
        if (a.Count != b.Count)
        {
            return false;
        }
        for (var i = 0; i < a.Count; i++)
        {
            if (a[i] != b[i])
            {
                return false;
            }
        }
        return true;
    }

    private void AddDataToSend(string key, object value)
    {
        Assert.TestFormat(!m_dataToSend.ContainsKey(key), "Variable already added - {0}", key);
        m_localPlayerData[key] = value;
        m_dataToSend[key] = value;
    }

    /// <summary>The keys waiting to be sent with the always-sent keys merged in; empty when none are waiting. Nothing is cleared.</summary>
    public Dictionary<string, object?> GetSendData()
    {
        if (m_dataToSend.Count > 0)
        {
            foreach (KeyValuePair<string, object?> entry in m_alwaysSendData)
            {
                m_dataToSend[entry.Key] = entry.Value;
            }
        }
        return m_dataToSend;
    }

    /// <summary>Emits the waiting keys (with the always-sent keys and "_c") on the route; the handler gets the acknowledgement.</summary>
    public void Send(string route, string command, ClientSocketController.SocketDictHandler ack)
    {
        if (!PrepareSend(command, out ClientSocketController? socket))
        {
            return;
        }
        socket!.Emit(route, m_dataToSend, ack);
        m_dataToSend.Clear();
    }

    /// <summary>Emits the waiting keys; false when nothing was waiting (or there is no socket manager).</summary>
    public bool Send(string route, string command)
    {
        if (!PrepareSend(command, out ClientSocketController? socket))
        {
            return false;
        }
        socket!.Emit(route, m_dataToSend);
        m_dataToSend.Clear();
        return true;
    }

    private bool PrepareSend(string command, out ClientSocketController? socket)
    {
        socket = null;
        if (m_dataToSend.Count == 0)
        {
            return false;
        }
        socket = ClientSocketController.Instance;
        if (socket == null)
        {
            Debug.LogError("NetSyncer: no socket manager to send \"" + command + "\" through");
            m_dataToSend.Clear();
            return false;
        }
        GetSendData();
        m_dataToSend["_c"] = command;
        return true;
    }

    public void Clear()
    {
        m_dataToSend.Clear();
        m_updatedData.Clear();
        m_localPlayerData.Clear();
    }

    /// <summary>Takes a received update: it becomes the last update, and each of its keys the last known value.</summary>
    public void ReadUpdate(Dictionary<string, object?> data)
    {
        m_updatedData.Clear();
        foreach (KeyValuePair<string, object?> entry in data)
        {
            m_updatedData[entry.Key] = entry.Value;
            m_localPlayerData[entry.Key] = entry.Value;
        }
    }

    /// <summary>The keys of the last update read.</summary>
    public IReadOnlyDictionary<string, object?> UpdatedData => m_updatedData;

    public bool ReadUpdatedData(string key, out int value)
    {
        value = 0;
        if (!m_updatedData.TryGetValue(key, out object? raw) || !TryNumber(raw, out double number) || number is < int.MinValue or > int.MaxValue)
        {
            return ReportUnreadable(key, raw);
        }
        value = (int)number;
        return true;
    }

    public bool ReadUpdatedData(string key, out string value)
    {
        value = "";
        if (!m_updatedData.TryGetValue(key, out object? raw))
        {
            return false;
        }
        value = raw switch
        {
            null => "",
            string text => text,
            IFormattable formattable => formattable.ToString(null, System.Globalization.CultureInfo.InvariantCulture),
            _ => raw.ToString() ?? "",
        };
        return true;
    }

    public bool ReadUpdatedData(string key, out double value)
    {
        value = 0;
        if (!m_updatedData.TryGetValue(key, out object? raw) || !TryNumber(raw, out double number))
        {
            return ReportUnreadable(key, raw);
        }
        value = number;
        return true;
    }

    public bool ReadUpdatedData(string key, out float value)
    {
        value = 0;
        if (!m_updatedData.TryGetValue(key, out object? raw) || !TryNumber(raw, out double number))
        {
            return ReportUnreadable(key, raw);
        }
        value = (float)number;
        return true;
    }

    public bool ReadUpdatedData(string key, out float value, float precision)
    {
        value = 0;
        if (!m_updatedData.TryGetValue(key, out object? raw) || !TryNumber(raw, out double number))
        {
            return ReportUnreadable(key, raw);
        }
        value = (float)(number / precision);
        return true;
    }

    /// <summary>
    /// A quantised vector: a list of at least three numbers, each divided by the precision. Present but of any
    /// other shape (null included), the key answers true and leaves the vector as it was, so one bad key never
    /// stops the reading of the others.
    /// </summary>
    public bool ReadUpdatedData(string key, ref Vector3 value, float precision)
    {
        if (!m_updatedData.TryGetValue(key, out object? raw))
        {
            return false;
        }
        switch (raw)
        {
            case List<object?> parsed when parsed.Count >= 3 && TryNumber(parsed[0], out double x) && TryNumber(parsed[1], out double y) && TryNumber(parsed[2], out double z):
                value = new Vector3((float)(x / precision), (float)(y / precision), (float)(z / precision));
                break;
            case List<int> own when own.Count >= 3:
                value = new Vector3(own[0] / precision, own[1] / precision, own[2] / precision);
                break;
            case null:
                break;
            default:
                Debug.LogWarning("NetSyncer: \"" + key + "\" is not a list of three numbers; kept the last value");
                break;
        }
        return true;
    }

    /// <summary>The list is cleared and refilled with each element as an integer (elements that are not numbers are skipped).</summary>
    public bool ReadUpdatedData(string key, List<int> value)
    {
        if (!m_updatedData.TryGetValue(key, out object? raw))
        {
            return false;
        }
        value.Clear();
        switch (raw)
        {
            case List<object?> parsed:
                foreach (object? element in parsed)
                {
                    if (TryNumber(element, out double number) && number is >= int.MinValue and <= int.MaxValue)
                    {
                        value.Add((int)number);
                    }
                }
                break;
            case List<int> own:
                value.AddRange(own);
                break;
        }
        return true;
    }

    private static bool ReportUnreadable(string key, object? raw)
    {
        if (raw != null)
        {
            Debug.LogWarning("NetSyncer: \"" + key + "\" is not a number; ignored");
        }
        return false;
    }

    private static bool TryNumber(object? raw, out double number)
    {
        switch (raw)
        {
            case long l:
                number = l;
                return true;
            case int i:
                number = i;
                return true;
            case double d when double.IsFinite(d):
                number = d;
                return true;
            case float f when float.IsFinite(f):
                number = f;
                return true;
            default:
                number = 0;
                return false;
        }
    }
}
