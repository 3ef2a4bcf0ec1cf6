/*
 * Holds one avatar id from construction on, which GetData writes out under "avatar" and Apply sets
 * on the current PlayerData.
 */
using KV;

/// <summary>"setPlayerAvatar": sets the profile's numeric avatar id; the reply is accepted unread.</summary>
public class SetPlayerAvatarLogic : TransactionLogic
{
    public const string k_handlerId = "setPlayerAvatar";

    private readonly int m_avatar;

    public SetPlayerAvatarLogic(int avatar) : base(eProperties.ORDER_DEPENDENT) => m_avatar = avatar;

    public override string GetHandlerID() => k_handlerId;

    public override void GetData(DictWriter serialiser)
    {
        // A readonly field cannot be passed by ref here, so a local copy goes to the serialiser.
        int avatar = m_avatar;
        serialiser.Serialise("avatar", ref avatar);
    }

    /// <summary>
    /// Does nothing while no PlayerData instance exists.
    /// </summary>
    public override void Apply() => PlayerData.Instance?._SetAvatar(m_avatar);

    public override bool HandleResponse(string? json) => true;
}
