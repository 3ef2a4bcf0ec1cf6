/*
 * Records its enter, update and exit calls, prefixed with Tag, in one static list that tests clear
 * before they compare it.
 */
using Kerbside.Engine.Fsm;

namespace Kerbside.Engine.Tests.Fsm;

/// <summary>An action that writes every call it gets into <see cref="Calls"/> and can send events or finish on cue.</summary>
public sealed class ProbeAction : StateMachineAction
{
    public static readonly List<string> Calls = [];

    public Parameter<string> Tag = new("");
    public string SendOnEnter = "";
    public string SendOnUpdate = "";
    public bool FinishOnEnter;
    /// <summary>
    /// The default of -1 never matches, since the counter is at least 1 when compared.
    /// </summary>
    public int FinishAfterUpdates = -1;
    public bool ThrowOnUpdate;

    private int m_updates;

    protected override void OnEnter()
    {
        Calls.Add(Tag.Value + ".enter");
        // Restarts the count, so FinishAfterUpdates applies to each entry separately.
        m_updates = 0;
        if (FinishOnEnter) Finish();
        if (SendOnEnter.Length > 0) SendEvent(SendOnEnter);
    }

    protected override void OnUpdate()
    {
        m_updates++;
        Calls.Add(Tag.Value + ".update");
        // Thrown after recording, so the failing update still shows in Calls.
        if (ThrowOnUpdate) throw new InvalidOperationException("probe broke");
        if (SendOnUpdate.Length > 0) SendEvent(SendOnUpdate);
        if (m_updates == FinishAfterUpdates) Finish();
    }

    protected override void OnExit() => Calls.Add(Tag.Value + ".exit");
}
