/*
 * Logs an existing account in and keeps the outcome for whoever submitted the transaction. GetData
 * sends the secret key and the full device description. HandleResponse turns the reply's status
 * into an eResult, then reads just the fields that belong to that result. Callers read GetResult
 * first, and then the store URL or the message, which are filled for one result each.
 */
namespace KV;

/// <summary>"login" with the stored account secret key; the reply's status decides what the game does next.</summary>
public class LoginLogic : TransactionLogic
{
    /// <summary>
    /// The member names are part of the protocol: the lookup table is built from them and matched
    /// against the reply's status text, so renaming one stops that status from being recognised.
    /// The numbers are not compared with the reply.
    /// </summary>
    public enum eResult
    {
        INVALID = 0,
        SUCCESS = 1,
        INVALID_CLIENT_VERSION = 2,
        ACCOUNT_NOT_FOUND = 3,
        INVALID_SECRET_KEY = 4,
        BANNED = 5,
    }

    public const string k_handlerId = "login";

    // The results by their exact names (a number or a name in another case is no status name).
    private static readonly Dictionary<string, eResult> g_resultsByName =
        Enum.GetValues<eResult>().ToDictionary(value => value.ToString(), StringComparer.Ordinal);

    /// <summary>
    /// Stays INVALID until a reply brings a recognised status, so INVALID also covers "no answer
    /// yet".
    /// </summary>
    private eResult m_result = eResult.INVALID;
    /// <summary>
    /// Filled from the reply just for INVALID_CLIENT_VERSION; otherwise null.
    /// </summary>
    private string? m_storeURL;
    /// <summary>
    /// Filled from the reply just for BANNED; otherwise null.
    /// </summary>
    private string? m_message;

    public LoginLogic() : base(eProperties.ORDER_DEPENDENT)
    {
    }

    public override string GetHandlerID() => k_handlerId;

    public eResult GetResult() => m_result;

    public string? GetStoreURL() => m_storeURL;

    public string? GetMessage() => m_message;

    public override void GetData(DictWriter w)
    {
        AccountRequestFields.SecretKey(w);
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
        AccountRequestFields.DeviceModel(w);
        AccountRequestFields.TextureCompression(w);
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
        // Only a status name counts: a number (or an unknown name) leaves the result as it was.
        if (reader.GetValue("status") is string status && g_resultsByName.TryGetValue(status, out eResult result))
        {
            m_result = result;
        }
        // Switches on the stored result, not on the raw status. INVALID, ACCOUNT_NOT_FOUND and
        // INVALID_SECRET_KEY have no case: they carry no further fields here, and the caller acts
        // on GetResult.
        switch (m_result)
        {
            case eResult.BANNED:
                reader.Serialise("message", ref m_message);
                // The ban text is also copied to the player's profile, where it can be read after
                // this transaction is gone.
                if (PlayerData.Instance is { } profile)
                {
                    profile.BannedMessage = m_message;
                }
                break;
            case eResult.INVALID_CLIENT_VERSION:
                reader.Serialise("store_urL", ref m_storeURL);
                break;
            case eResult.SUCCESS:
                string? name = "";
                int segment = -1;
                int biStream = 0;
                double createTime = 0;
                reader.Serialise("name", ref name);
                reader.Serialise("segment", ref segment);
                reader.Serialise("bi_stream", ref biStream);
                reader.Serialise("create_time", ref createTime);
                if (AnalyticsTracker.Instance is { } tracker)
                {
                    tracker.m_streamID = biStream;
                }
                PlayerData.Instance?._Login(name ?? "", segment, createTime);
                break;
        }
        // True for every status, a ban included: it says that the reply was handled, not that the
        // player is logged in. Use GetResult for that.
        return true;
    }
}
