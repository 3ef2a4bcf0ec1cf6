/*
 * Carries one name request to the server and brings the verdict back. The constructor trims the
 * name, GetData writes it with the bad-word flag, and HandleResponse reads the status, then either
 * passes the accepted name to PlayerData or keeps the alternatives. Until HandleResponse has run,
 * GetResult gives INVALID and PlayerName is still the requested name.
 */
using KV;

/// <summary>
/// "setPlayerName": asks the server for a display name. The profile takes the name only when the
/// server accepts it; a refusal may come with names the server offers instead.
/// </summary>
public class SetPlayerNameLogic : TransactionLogic
{
    public const string k_handlerId = "setPlayerName";

    public enum eResult
    {
        INVALID = 0,
        SUCCESS = 1,
        NOT_PERMITTED = 2,
        NOT_AVAILABLE = 3,
        NAME_NEEDS_CONFIRM = 4,
    }

    private string m_playerName;
    private readonly bool m_rejectBadWords;
    private eResult m_result = eResult.INVALID;
    private string[]? m_alternatives;

    public SetPlayerNameLogic(string name, bool rejectBadWords) : base(eProperties.ORDER_DEPENDENT)
    {
        // Null becomes an empty name and outer white space is dropped, so "  Max " is sent as
        // "Max".
        m_playerName = (name ?? "").Trim();
        m_rejectBadWords = rejectBadWords;
    }

    public string PlayerName => m_playerName;

    public eResult GetResult() => m_result;

    public string[]? GetAlternatives() => m_alternatives;

    public override string GetHandlerID() => k_handlerId;

    public override void GetData(DictWriter serialiser)
    {
        // Serialise takes its value by reference and a readonly field cannot be passed that way,
        // hence the local copies.
        string? name = m_playerName;
        bool reject = m_rejectBadWords;
        serialiser.Serialise("player_name", ref name);
        serialiser.Serialise("reject_bad_words", ref reject);
    }

    public override void Apply()
    {
    }

    public override bool HandleResponse(string? json)
    {
        var reader = new DictReader(json);
        reader.SerialiseEnum("status", ref m_result, true);
        if (m_result == eResult.SUCCESS)
        {
            string? name = m_playerName;
            reader.Serialise("name", ref name);
            // The name left after reading the reply replaces the requested one; _SetName treats an
            // empty one as not set and shows the default name.
            m_playerName = name ?? "";
            PlayerData.Instance?._SetName(m_playerName);
        }
        else
        {
            reader.Serialise("alternatives", ref m_alternatives);
        }
        return true;
    }
}
