using Kerbside.Engine;
using Kerbside.Engine.Fsm;
using KV;

/// <summary>
/// The component on a data-driven screen template: fills the screen's dictionary from its defaults, then the
/// data buckets a mail names, then the mail's own variables (each later source wins), hands the values to the
/// screen's state machines and, when named, pushes a flow machine.
/// </summary>
public class GenericScreenTemplate : Component
{
    public const string k_initMessage = "OnGenericScreenInit";

    public string m_flowFSM = string.Empty;
    public List<StateMachine?> m_fsms = new();
    public List<GenericScreenDefaultParam> m_defaultValues = new();

    /// <summary>Sets the screen up for one mail; false (nothing shown) when a data bucket it needs is missing.</summary>
    public bool Init(GenericScreenData data)
    {
        UIDataDictionary? dd = GetComponent<UIDataDictionary>();
        if (dd == null)
        {
            Assert.Test(false, "No UIDataDictionary on screen " + Name, this);
        }
        else
        {
            foreach (GenericScreenDefaultParam param in m_defaultValues)
            {
                dd.SetVariable(param.m_variable, param.m_defaultValue, false);
            }
            ServerDataBucketController? buckets = ServerDataBucketController.Instance;
            foreach (string bucketId in data.m_buckets ?? [])
            {
                ServerDataBucket? bucket = buckets?.GetBucket(bucketId, false);
                if (bucket == null)
                {
                    Debug.LogError("Failed to find bucket needed for mail screen " + Name + " - " + bucketId, this);
                    return false;
                }
                foreach (KeyValuePair<string, object?> entry in bucket.GetData() ?? [])
                {
                    dd.SetVariable(entry.Key, entry.Value, false);
                }
            }
            foreach (KeyValuePair<string, object?> entry in data.m_variables)
            {
                dd.SetVariable(entry.Key, entry.Value, false);
            }
            dd.UpdateVariables();
            foreach (StateMachine? fsm in m_fsms)
            {
                if (!fsm.IsAlive())
                {
                    Debug.LogError("Null Fsm in generic screen template " + Name, this);
                    continue;
                }
                FsmVariableUtils.SetVaraiblesFromDataDictionary(fsm.Instance, dd);
            }
        }
        if (!string.IsNullOrEmpty(m_flowFSM))
        {
            FEFlowController.Instance?.PushFlowFsm(m_flowFSM, null, string.Empty);
        }
        BroadcastMessage(k_initMessage, data);
        return true;
    }
}
