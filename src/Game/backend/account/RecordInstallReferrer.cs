/*
 * Sends a single field, the install referrer given at construction, and ignores the reply. It adds
 * no secret key or device fields of its own.
 */
namespace KV;

/// <summary>"recordInstallReferrer": tells the server where the install came from.</summary>
public class RecordInstallReferrer : TransactionLogic
{
    public const string k_handlerId = "recordInstallReferrer";

    private string m_installReferrer;

    public RecordInstallReferrer(string? installReferrer) : base(eProperties.ORDER_DEPENDENT)
    {
        // Null is turned into empty text here, so the field is never null and GetData needs no
        // check.
        m_installReferrer = installReferrer ?? "";
    }

    public override string GetHandlerID() => k_handlerId;

    public override void GetData(DictWriter w)
    {
        string? referrer = m_installReferrer;
        w.Serialise("install_referrer", ref referrer);
    }

    public override void Apply()
    {
    }

    public override bool HandleResponse(string? json) => true;
}
