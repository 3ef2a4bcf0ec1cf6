#if DEBUG
using KV;

/// <summary>
/// "addDebugResources": asks the server to grant the player a bundle of resources for a stated reason (with
/// apply false the server only checks it). The server sends the new balances back as commands, so nothing
/// changes locally. Debug builds only: a release server does not know it.
/// </summary>
public class AddDebugResourcesLogic : TransactionLogic
{
    public const string k_handlerId = "addDebugResources";

    public AddDebugResourcesLogic(ResourceCollection resources, string reason, bool apply) : base(eProperties.ORDER_DEPENDENT)
    {
        ArgumentNullException.ThrowIfNull(resources);
        string? text = reason;
        m_data.Serialise("resources", ref resources);
        m_data.Serialise("reason", ref text);
        m_data.Serialise("apply", ref apply);
    }

    public override string GetHandlerID() => k_handlerId;

    public override void Apply()
    {
    }

    public override bool HandleResponse(string? json) => true;
}
#endif
