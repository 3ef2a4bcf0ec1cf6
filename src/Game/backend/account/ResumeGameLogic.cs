/*
 * Tells the server that a paused session continues, sending how long the pause lasted and the game
 * state along with the account and device fields. Both values are fixed at construction and
 * written in GetData. The reply refreshes the player's name and nothing else.
 */
namespace KV;

/// <summary>"resumeGame": the session goes on after a pause; the reply names the player.</summary>
public class ResumeGameLogic : TransactionLogic
{
    public const string k_handlerId = "resumeGame";

    private float m_pauseTime;
    private string m_gameState;

    public ResumeGameLogic(float pauseTime, string gameState) : base(eProperties.ORDER_DEPENDENT)
    {
        m_pauseTime = pauseTime;
        m_gameState = gameState;
    }

    public override string GetHandlerID() => k_handlerId;

    /// <summary>
    /// Repeats login's fields except the emulator flag, then adds the two resume values.
    /// </summary>
    public override void GetData(DictWriter w)
    {
        AccountRequestFields.SecretKey(w);
        AccountRequestFields.DeviceId(w);
        AccountRequestFields.Platform(w);
        AccountRequestFields.GameVersion(w);
        AccountRequestFields.Language(w);
        AccountRequestFields.Country(w);
        AccountRequestFields.Mac(w);
        AccountRequestFields.GeoLonLat(w);
        AccountRequestFields.ScreenSize(w);
        AccountRequestFields.TotalRam(w);
        AccountRequestFields.DeviceModel(w);
        AccountRequestFields.TextureCompression(w);
        AccountRequestFields.GlesVersion(w);
        AccountRequestFields.IpAddress(w);
        AccountRequestFields.OsVersion(w);
        // Passed by ref straight from the field, which therefore cannot be made readonly.
        w.Serialise("pause_time", ref m_pauseTime);
        string? state = m_gameState;
        w.Serialise("game_state", ref state);
        AccountRequestFields.DataVersions(w);
    }

    public override void Apply()
    {
    }

    /// <summary>
    /// Uses _SetName rather than _Login: the segment, creation time and analytics stream set at
    /// login are left alone. A null name becomes empty text.
    /// </summary>
    public override bool HandleResponse(string? json)
    {
        string? name = "";
        new DictReader(json).Serialise("name", ref name);
        PlayerData.Instance?._SetName(name ?? "");
        return true;
    }
}
