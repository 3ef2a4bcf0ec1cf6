/*
 * Registers a new account by describing the device to the server, then logs the player in from the
 * reply. GetData builds the request through AccountRequestFields, and HandleResponse reads the
 * reply, updates the analytics stream and hands the player's details to PlayerData. No secret key
 * is read from the reply here.
 */
namespace KV;

/// <summary>"createAccount" when the client holds no secret key; the server pushes the new key with "setSecretKey".</summary>
public class CreateAccountLogic : TransactionLogic
{
    public const string k_handlerId = "createAccount";

    /// <summary>Every analytics provider.</summary>
    public const int k_allProviders = 268435455;

    public CreateAccountLogic() : base(eProperties.ORDER_DEPENDENT)
    {
    }

    public override string GetHandlerID() => k_handlerId;

    /// <summary>
    /// Sends what login sends except the secret key, the device model and the texture compression.
    /// </summary>
    public override void GetData(DictWriter w)
    {
        AccountRequestFields.DeviceId(w);
        AccountRequestFields.Platform(w);
        AccountRequestFields.GameVersion(w);
        AccountRequestFields.Language(w);
        AccountRequestFields.Country(w);
        AccountRequestFields.Emulator(w);
        AccountRequestFields.DataVersions(w);
        AccountRequestFields.Mac(w);
        AccountRequestFields.GeoLonLat(w);
        AccountRequestFields.ScreenSize(w);
        AccountRequestFields.TotalRam(w);
        AccountRequestFields.GlesVersion(w);
        AccountRequestFields.IpAddress(w);
        AccountRequestFields.OsVersion(w);
    }

    public override void Apply()
    {
    }

    public override bool HandleResponse(string? json)
    {
        var reader = new DictReader(json);
        string? name = "";
        int segment = -1;
        int biStream = 0;
        double createTime = 0;
        reader.Serialise("name", ref name);
        reader.Serialise("segment", ref segment);
        reader.Serialise("bi_stream", ref biStream);
        // The stream id is set before "account_created" is logged below, so the tracker already
        // holds the new account's stream when that event goes out.
        if (AnalyticsTracker.Instance is { } tracker)
        {
            tracker.m_streamID = biStream;
        }
        Analytics.Log("account_created", new Dictionary<string, object?> { ["referrer"] = SessionTracker.Referrer }, k_allProviders, true);
        reader.Serialise("create_time", ref createTime);
        // A null name becomes empty text, since _Login is given a non-null name; without a
        // PlayerData instance the login step is skipped and the reply still counts as handled.
        PlayerData.Instance?._Login(name ?? "", segment, createTime);
        return true;
    }
}
