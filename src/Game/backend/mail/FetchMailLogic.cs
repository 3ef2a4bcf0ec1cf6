/*
 * A command with no local effect: Apply does nothing and HandleResponse accepts the reply unread,
 * since Mailbox.SetMail takes in the list.
 */
namespace KV;

/// <summary>"fetchMail": the server answers with "SetMail".</summary>
public class FetchMailLogic : TransactionLogic
{
    public const string k_handlerId = "fetchMail";

    public FetchMailLogic() : base(eProperties.ORDER_DEPENDENT)
    {
    }

    public override string GetHandlerID() => k_handlerId;

    public override void Apply()
    {
    }

    public override bool HandleResponse(string? json) => true;
}
