/*
 * Reads one value from a bucket and stores it in a state machine variable, all within OnEnter. A
 * missing bucket is logged and leaves the variable untouched, whereas a missing key is logged and
 * the write still goes ahead.
 */
using Kerbside.Engine.Fsm;

namespace KV;

/// <summary>Copies one bucket value into a machine variable; an absent value writes false, 0, empty text or none.</summary>
public class GetDataBucketVariable : StateMachineAction
{
    public Parameter<string> m_bucketId = new(string.Empty);
    public Parameter<string> m_variableName = new(string.Empty);
    /// <summary>
    /// Optional: when empty, the value goes to the variable named like the bucket key, so "coins"
    /// is copied to "coins".
    /// </summary>
    public Parameter<string> m_targetVariableName = new(string.Empty);

    protected override void OnEnter()
    {
        Finish();
        string id = m_bucketId.Value;
        string name = m_variableName.Value;
        ServerDataBucket? bucket = DataBucketActionUtils.GetBucket(id);
        if (bucket is null)
        {
            LogError("Couldn't find bucket " + id);
            Debug.LogError("NullReferenceException in GetDataBucketVariable: " + DataBucketActionUtils.Where(this) + " " + id + " " + name + "\n" + Environment.StackTrace);
            return;
        }
        // Does not return: GetObject's result for the absent key is still written, which replaces
        // any older value in the target variable.
        if (!bucket.ContainsKey(name)) LogError("Couldn't find variable in bucket " + id + " " + name);
        string target = string.IsNullOrEmpty(m_targetVariableName.Value) ? name : m_targetVariableName.Value;
        try
        {
            FsmVariableUtils.SetVariableFromObject(Machine.Variables, target, bucket.GetObject(name));
        }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
        {
            // A value that cannot be converted is logged with its state, bucket and key instead of
            // stopping the flow; e.Message carries the actual reason.
            Debug.LogError("NullReferenceException in GetDataBucketVariable: " + DataBucketActionUtils.Where(this) + " " + id + " " + name + "\n" + e.Message);
        }
    }
}
