using Kerbside.Engine.Fsm;

namespace CarDovik;

/// <summary>Branches the flow on whether the player has chosen a name: sends <see cref="m_onSet"/> or <see cref="m_onNotSet"/> to its machine.</summary>
public class CheckIfNameSet : StateMachineAction
{
    public string m_onSet = "";
    public string m_onNotSet = "";

    protected override void OnEnter()
    {
        bool named = PlayerData.Instance is { } profile && profile.HasSetPlayerName();
        SendEvent(named ? m_onSet : m_onNotSet);
        Finish();
    }
}
