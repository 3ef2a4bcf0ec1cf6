namespace KV;

/// <summary>"completeDragRace": the end of a ladder race; a win moves the ladder on at once.</summary>
public class CompleteDragRaceLogic : TransactionLogic
{
    public const string k_handlerId = "completeDragRace";

    public CompleteDragRaceLogic(bool won) : base(eProperties.ORDER_DEPENDENT)
    {
        m_data.Serialise("won", ref won);
        if (won)
        {
            PlayerData.GetWorldData()?._LadderCompleted();
        }
    }

    public override string GetHandlerID() => k_handlerId;

    public override void Apply()
    {
    }

    public override bool HandleResponse(string? json) => true;
}
