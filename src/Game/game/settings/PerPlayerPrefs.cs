using System.Globalization;
using Kerbside.Engine;
using KV;

/// <summary>
/// Device settings kept per player, so that two accounts on one machine do not share them. Writes go
/// under "{player id}:{key}"; reads also find the older "{key}:{player id}" and then the bare
/// device-wide key, so values written before either form existed are still seen.
/// </summary>
public static class PerPlayerPrefs
{
    /// <summary>The server's player id; -1 without a server controller. A negative id is a failed check.</summary>
    public static int GetPlayerId()
    {
        int playerId = ServerController.Instance?.GetPlayerId() ?? -1;
        if (playerId < 0)
        {
            Assert.Test(false, "Player ID not yet set");
        }
        return playerId;
    }

    // Settings are read a few times a second by the HUD: each player's key is made once.
    private static readonly RunLocal<Dictionary<(int, string), string>> g_keys = new(() => new());

    private static readonly RunLocal<Dictionary<(int, string), string>> g_oldKeys = new(() => new());

    public static string GetKey(int playerId, string key) => Made(g_keys.Value, playerId, key, "{0}:{1}");

    public static string GetOldKey(int playerId, string key) => Made(g_oldKeys.Value, playerId, key, "{1}:{0}");

    private static string Made(Dictionary<(int, string), string> keys, int playerId, string key, string format)
    {
        if (!keys.TryGetValue((playerId, key), out string? made))
        {
            made = string.Format(CultureInfo.InvariantCulture, format, playerId, key);
            if (keys.Count < 1024)
            {
                keys[(playerId, key)] = made;
            }
        }
        return made;
    }

    public static string FindGetKey(string key)
    {
        int playerId = GetPlayerId();
        if (playerId < 0)
        {
            return key;
        }
        string current = GetKey(playerId, key);
        if (StoredSettings.Has(current))
        {
            return current;
        }
        string old = GetOldKey(playerId, key);
        return StoredSettings.Has(old) ? old : key;
    }

    public static int GetInt(string key) => GetInt(key, 0);

    public static int GetInt(string key, int defaultValue) => StoredSettings.GetInt(FindGetKey(key), defaultValue);

    public static float GetFloat(string key) => GetFloat(key, 0f);

    public static float GetFloat(string key, float defaultValue) => StoredSettings.GetFloat(FindGetKey(key), defaultValue);

    public static string GetString(string key) => GetString(key, "");

    public static string GetString(string key, string defaultValue) => StoredSettings.GetString(FindGetKey(key), defaultValue);

    public static double GetDouble(string key, double defaultValue)
    {
        string text = StoredSettings.GetString(FindGetKey(key), "");
        if (string.IsNullOrEmpty(text))
        {
            return defaultValue;
        }
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double value))
        {
            return value;
        }
        Debug.LogError("PerPlayerPrefs: " + key + " does not hold a number");
        return defaultValue;
    }

    public static bool HasKey(string key)
    {
        int playerId = GetPlayerId();
        return playerId >= 0 && StoredSettings.Has(GetKey(playerId, key));
    }

    public static void SetInt(string key, int value)
    {
        if (TryGetSetKey(key, out string setKey))
        {
            StoredSettings.SetInt(setKey, value);
        }
    }

    public static void SetFloat(string key, float value)
    {
        if (TryGetSetKey(key, out string setKey))
        {
            StoredSettings.SetFloat(setKey, value);
        }
    }

    public static void SetString(string key, string value)
    {
        if (TryGetSetKey(key, out string setKey))
        {
            StoredSettings.SetString(setKey, value);
        }
    }

    public static void SetDouble(string key, double value) => SetString(key, value.ToString("R", CultureInfo.InvariantCulture));

    public static void DeleteKey(string key) => StoredSettings.Delete(FindGetKey(key));

    public static void Save() => StoredSettings.Save();

    // A write before the server has named the player would land on the wrong account: it is dropped.
    private static bool TryGetSetKey(string key, out string setKey)
    {
        int playerId = GetPlayerId();
        setKey = playerId < 0 ? "" : GetKey(playerId, key);
        return playerId >= 0;
    }
}
