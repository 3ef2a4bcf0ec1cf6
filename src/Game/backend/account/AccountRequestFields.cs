/*
 * Writes facts about the client into an account request, each writer adding its own key or keys to
 * the DictWriter it is given. The transactions' GetData methods pick the writers they need; login
 * calls them all. Values are read from the singletons and settings at the moment of the call, and
 * nothing is kept here. Some writers leave their key out when the value is not available, so a
 * request may lack it.
 */
using System.Numerics;
using Kerbside.Engine;

namespace KV;

/// <summary>The device and session fields the account transactions describe the client with, one writer per key.</summary>
public static class AccountRequestFields
{
    /// <summary>
    /// A missing controller and a null key both fall back to empty text, so Serialise gets a
    /// non-null string either way.
    /// </summary>
    public static void SecretKey(DictWriter w)
    {
        string? key = ServerController.Instance?.GetSecretKey() ?? "";
        w.Serialise("secretkey", ref key);
    }

    public static void DeviceId(DictWriter w) => Text(w, "device_id", Device.Instance.GetDeviceID());

    public static void Platform(DictWriter w) => Text(w, "platform", Application.Platform);

    public static void GameVersion(DictWriter w) => Text(w, "gv", ServerSettings.GameVersion);

    public static void Language(DictWriter w) => Text(w, "lang", Locale.GetLanguage());

    public static void Country(DictWriter w) => Text(w, "device_country", Locale.GetCountry());

    public static void Emulator(DictWriter w)
    {
        bool emu = Device.Instance.IsEmulator();
        w.Serialise("emu", ref emu);
    }

    /// <summary>
    /// Writes "data_versions" on both paths: without loaded game parameters it is an empty object,
    /// set straight into the table, rather than an absent key.
    /// </summary>
    public static void DataVersions(DictWriter w)
    {
        if (ServerGameParams.Instance is { } gameParams)
        {
            gameParams.SerialiseDataVersions("data_versions", w);
        }
        else
        {
            w.GetHashtable()["data_versions"] = new Dictionary<string, object?>();
        }
    }

    public static void Mac(DictWriter w)
    {
        string mac = Device.Instance.GetMacAddress();
        if (!string.IsNullOrEmpty(mac))
        {
            Text(w, "mac", mac);
        }
    }

    /// <summary>
    /// Adds a two-element list, longitude first and latitude second; without a GPS controller or a
    /// successful reading the key is absent, so no false 0,0 position is sent.
    /// </summary>
    public static void GeoLonLat(DictWriter w)
    {
        if (GPSController.Instance is { } gps && gps.GetSuccessful())
        {
            Vector2 lonLat = gps.GetLonLat();
            w.GetHashtable()["geo_lon_lat"] = new List<object?> { lonLat.X, lonLat.Y };
        }
    }

    public static void ScreenSize(DictWriter w)
    {
        int width = Screen.Width;
        int height = Screen.Height;
        w.Serialise("screen_width", ref width);
        w.Serialise("screen_height", ref height);
    }

    public static void TotalRam(DictWriter w)
    {
        int ram = Device.Instance.GetTotalRAM();
        w.Serialise("total_ram", ref ram);
    }

    public static void DeviceModel(DictWriter w) => Text(w, "device_model", Device.Instance.GetDeviceModel());

    /// <summary>
    /// Sends the enum value's name, not its number, so renaming a member of that enum changes the
    /// request.
    /// </summary>
    public static void TextureCompression(DictWriter w)
    {
        if (GLExtManager.Instance is { } ext)
        {
            Text(w, "tex_comp", ext.GetTextureCompression().ToString());
        }
    }

    public static void GlesVersion(DictWriter w)
    {
        int version = Device.Instance.GetGlesVersion();
        w.Serialise("gles_ver", ref version);
    }

    public static void IpAddress(DictWriter w)
    {
        string ip = NetworkUtils.GetPublicIP(true);
        if (ip.Length > 0)
        {
            Text(w, "ip_address", ip);
        }
    }

    public static void OsVersion(DictWriter w) => Text(w, "os_version", Device.Instance.GetOSVersion());

    /// <summary>
    /// Serialise takes its value by ref, so the argument is first copied into a nullable local;
    /// this lets the one-line writers pass method results and properties directly.
    /// </summary>
    private static void Text(DictWriter w, string key, string value)
    {
        string? text = value;
        w.Serialise(key, ref text);
    }
}
