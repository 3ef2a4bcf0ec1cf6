/*
 * Marks how far CheckDataBuckets got, for its error line; OnUpdate branches on the transaction
 * instead.
 */
namespace KV;

public partial class CheckDataBuckets
{
    /// <summary>A diagnostic step marker.</summary>
    public enum eLogState
    {
        None = 0,
        OnEnter = 1,
        NotRequireUpdate = 2,
        RequireUpdate = 3,
        PreSendLogic = 4,
        PostSendLogic = 5,
        Fail = 6,
        Complete = 7,
    }
}
