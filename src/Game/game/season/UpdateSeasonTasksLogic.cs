using KV;

/// <summary>"updateSeasonTasks": asks for the task lists that are due; the new lists come back as "setSeason".</summary>
public class UpdateSeasonTasksLogic : TransactionLogic
{
    public const string k_handlerId = "updateSeasonTasks";

    public UpdateSeasonTasksLogic() : base(eProperties.ORDER_DEPENDENT)
    {
    }

    public override string GetHandlerID() => k_handlerId;

    public override void Apply()
    {
    }

    public override bool HandleResponse(string? json) => true;
}
