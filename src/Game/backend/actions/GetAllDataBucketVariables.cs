/*
 * Spreads a whole bucket over the state machine's variables in a single step on entry.
 */
using Kerbside.Engine.Fsm;

namespace KV;

/// <summary>Copies every bucket value into the machine variable of the same name (names without a variable are skipped).</summary>
public class GetAllDataBucketVariables : StateMachineAction
{
    public Parameter<string> m_bucketId = new(string.Empty);

    protected override void OnEnter()
    {
        // Finishing first covers each way out, the missing bucket included; the copy below still
        // runs within this same call.
        Finish();
        ServerDataBucket? bucket = DataBucketActionUtils.GetBucket(m_bucketId.Value);
        if (bucket?.GetData() is not { } data)
        {
            LogError("Couldn't find bucket " + m_bucketId.Value);
            return;
        }
        foreach (KeyValuePair<string, object?> entry in data)
        {
            // The try sits inside the loop so that one value of the wrong type is logged and the
            // remaining entries are still copied.
            try
            {
                FsmVariableUtils.SetVariableFromObject(Machine.Variables, entry.Key, entry.Value);
            }
            catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
            {
                LogError("bucket value " + entry.Key + " of " + m_bucketId.Value + " does not fit its variable: " + e.Message);
            }
        }
    }
}
