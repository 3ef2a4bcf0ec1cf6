/*
 * Describes the client and the data versions it holds so that the server can tell which tables are
 * out of date. The request carries no secret key, and nothing is read from its own reply.
 */
namespace KV;

/// <summary>"getGameParams": asks for newer game-data tables; they arrive as "setGameData".</summary>
public class GetGameParamsLogic : TransactionLogic
{
    public const string k_handlerId = "getGameParams";

    public GetGameParamsLogic(bool expiredOnly) : base(eProperties.ORDER_DEPENDENT)
    {
    }

    public override string GetHandlerID() => k_handlerId;

    public override void GetData(DictWriter w)
    {
        AccountRequestFields.DeviceId(w);
        AccountRequestFields.Platform(w);
        AccountRequestFields.GameVersion(w);
        AccountRequestFields.Language(w);
        AccountRequestFields.DataVersions(w);
        AccountRequestFields.DeviceModel(w);
        AccountRequestFields.GeoLonLat(w);
    }

    public override void Apply()
    {
    }

    /// <summary>
    /// The reply's content is ignored, even when null, because the tables come in a separate
    /// message.
    /// </summary>
    public override bool HandleResponse(string? json) => true;
}
