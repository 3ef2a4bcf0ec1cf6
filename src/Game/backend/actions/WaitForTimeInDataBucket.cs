using System.Globalization;
using Kerbside.Engine.Fsm;

namespace KV;

/// <summary>Waits until the server clock reaches a time (Unix seconds) held in a bucket.</summary>
public class WaitForTimeInDataBucket : StateMachineAction
{
    public Parameter<string> m_bucketId = new(string.Empty);
    public Parameter<string> m_variableName = new(string.Empty);

    public double m_time { get; private set; } = -1;

    protected override void OnEnter()
    {
        m_time = -1;
        object? value = DataBucketActionUtils.GetBucket(m_bucketId.Value)?.GetObject(m_variableName.Value);
        if (value is not (long or int or double or float or decimal))
        {
            // Without a time there is nothing to wait for; holding the state would hang the flow.
            LogError("no time under " + m_variableName.Value + " in bucket " + m_bucketId.Value);
            Finish();
            return;
        }
        m_time = Convert.ToDouble(value, CultureInfo.InvariantCulture);
        OnUpdate();
    }

    protected override void OnUpdate()
    {
        if (ServerTime.GetCurrentTimeInSeconds() >= m_time) Finish();
    }
}
