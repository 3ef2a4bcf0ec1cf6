using KV;

namespace Kerbside.Game.Tests.Backend.Support;

/// <summary>A transaction with a chosen handler id and one field of its own, recording what reached it.</summary>
internal sealed class RecordingTransaction(string id, TransactionLogic.eProperties properties = TransactionLogic.eProperties.ORDER_DEPENDENT)
    : TransactionLogic(properties)
{
    // Set before the base constructor runs, which already asks for the handler id.
    private readonly string m_id = id;
    public readonly List<string?> Responses = new();
    public int Applied;
    public Func<string?, bool> Handle = _ => true;

    public override string GetHandlerID() => m_id;

    public override void GetData(DictWriter serialiser)
    {
        string? marker = m_id;
        serialiser.Serialise("marker", ref marker);
    }

    public override void Apply() => Applied++;

    public override bool HandleResponse(string? json)
    {
        Responses.Add(json);
        return Handle(json);
    }
}
