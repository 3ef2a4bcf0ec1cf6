using Kerbside.Engine;

namespace KV;

/// <summary>
/// Base of every client action sent to the game server. A concrete transaction names its handler
/// id, writes its request fields, applies its local effect at once and reads the server's answer.
/// The game submits it and forgets it; the controller queues, signs, sends and retries it.
/// </summary>
public abstract class TransactionLogic
{
    public enum eState
    {
        CREATED = 0,
        SENDING = 1,
        DONE = 2,
        FAILED = 3,
    }

    [Flags]
    public enum eProperties
    {
        ORDER_DEPENDENT = 1,
        STALL_QUEUE = 2,
    }

    public delegate void TransactionFinishedFunc(TransactionLogic logic);

    protected eState m_state = eState.CREATED;
    protected int m_statusCode = -1;
    protected TransactionFinishedFunc? m_callback;
    protected double m_recievedTimeRT;
    protected double m_submittedTimeRT;
    protected double m_submitTime;
    protected eProperties m_properties;
    protected DictWriter m_data;

    protected TransactionLogic(eProperties properties) : this(properties, new DictWriter())
    {
    }

    protected TransactionLogic(eProperties properties, DictWriter data)
    {
        m_data = data;
        m_properties = properties;
        Assert.Test((properties & (eProperties.ORDER_DEPENDENT | eProperties.STALL_QUEUE)) != (eProperties.ORDER_DEPENDENT | eProperties.STALL_QUEUE),
            GetHandlerID() + " cant be order dependent and stalling");
    }

    /// <summary>The last segment of the request URL and the "ID" of the reply record meant for this transaction.</summary>
    public abstract string GetHandlerID();

    /// <summary>Writes the transaction's own request fields.</summary>
    public virtual void GetData(DictWriter serialiser)
    {
    }

    /// <summary>The local, optimistic effect, run by <see cref="Submit"/>.</summary>
    public abstract void Apply();

    /// <summary>Reads the reply record for the handler id; false also offers it to the client-command table.</summary>
    public virtual bool HandleResponse(string? json) => false;

    public bool IsOrderDependent() => (m_properties & eProperties.ORDER_DEPENDENT) != 0;

    public bool IsQueueStalling() => (m_properties & eProperties.STALL_QUEUE) != 0;

    public eState GetState() => m_state;

    public bool IsFinished() => m_state is eState.DONE or eState.FAILED;

    public bool HasSucceded() => m_state == eState.DONE && m_statusCode == 200;

    public int GetStatusCode() => m_statusCode;

    public double GetRealtimeSubmitted() => m_submittedTimeRT;

    public double GetRealtimeRecieved() => m_recievedTimeRT;

    /// <summary>The request body (the writer's root dictionary).</summary>
    public Dictionary<string, object?> GetRequestData() => m_data.GetHashtable();

    /// <summary>Hands the transaction to the controller, then applies its local effect.</summary>
    public void Submit(TransactionFinishedFunc? callback)
    {
        Assert.Test(m_state == eState.CREATED, "Transaction already submitted");
        m_state = eState.SENDING;
        m_callback = callback;
        m_submittedTimeRT = Time.RealTimeSinceStartup;
        m_submitTime = ServerTime.GetCurrentTimeInSeconds();
        GetData(m_data);
        Dictionary<string, object?> body = m_data.GetHashtable();
        body["nonce"] = Nonce.GetNonce();
        body["submit_ts"] = m_submitTime;
        body["sys_submit_ts"] = ServerTime.GetSystemClockCurrentUtcTime();
        ServerTransactionController? controller = ServerTransactionController.Instance;
        if (controller == null)
        {
            Debug.LogError("TransactionLogic: no ServerTransactionController; " + GetHandlerID() + " not sent");
        }
        else
        {
            controller.SendTransaction(this, body);
        }
        Apply();
    }

    public void Failed(int code)
    {
        m_state = eState.FAILED;
        m_statusCode = code;
    }

    public bool Respond(string? data)
    {
        m_state = eState.DONE;
        m_statusCode = 200;
        m_recievedTimeRT = Time.RealTimeSinceStartup;
        return HandleResponse(data);
    }

    /// <summary>A reply was processed without a record of this transaction's own: it is answered all the same.</summary>
    internal void MarkAnswered()
    {
        if (m_state == eState.SENDING)
        {
            m_state = eState.DONE;
            m_statusCode = 200;
            m_recievedTimeRT = Time.RealTimeSinceStartup;
        }
    }

    /// <summary>
    /// Runs the finished-callback. A part bound to a scene object or component that has been
    /// destroyed is skipped (and reported); one with no object behind it, such as a static method, runs.
    /// </summary>
    public void SendCallback()
    {
        if (m_callback == null)
        {
            return;
        }
        foreach (Delegate part in m_callback.GetInvocationList())
        {
            if (IsDestroyedTarget(part.Target))
            {
                Assert.Test(false, GetHandlerID() + " callback has no target");
                continue;
            }
            ((TransactionFinishedFunc)part)(this);
        }
    }

    private static bool IsDestroyedTarget(object? target) => target switch
    {
        Component component => !component.IsAlive(),
        SceneObject sceneObject => !sceneObject.IsAlive(),
        _ => false,
    };
}
