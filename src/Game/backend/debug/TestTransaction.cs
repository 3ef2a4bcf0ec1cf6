#if DEBUG
using KV;

/// <summary>
/// "test": a transaction with one fixed field and no effect, for trying the pipeline end to end against a
/// server. Debug builds only, like the server's side of it.
/// </summary>
public class TestTransaction : TransactionLogic
{
    public const string k_handlerId = "test";

    public TestTransaction() : base(eProperties.ORDER_DEPENDENT)
    {
    }

    public override string GetHandlerID() => k_handlerId;

    public override void GetData(DictWriter serialiser)
    {
        ArgumentNullException.ThrowIfNull(serialiser);
        serialiser.Serialise("somedata", "Some data for you");
    }

    public override void Apply()
    {
    }

    /// <summary>The reply carries nothing to read.</summary>
    public override bool HandleResponse(string? json) => true;
}
#endif
