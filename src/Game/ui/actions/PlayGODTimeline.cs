/*
 * Entry resolves the id through the global registry and starts the timeline found there. The
 * action then finishes at once or, when asked to wait, stays active while the update polls the
 * player kept from entry.
 */
using Kerbside.Engine;
using Kerbside.Engine.Fsm;
using Kerbside.Engine.Timeline;
using KV;

namespace KVGUI;

/// <summary>Plays the timeline on the object registered under an id, optionally holding the state until it stops.</summary>
public class PlayGODTimeline : StateMachineAction
{
    public Parameter<string> m_id = new(string.Empty);
    public Parameter<bool> m_waitForFinish = new(false);

    public Director? m_playableDirector { get; private set; }

    protected override void OnEnter()
    {
        // Cleared first so that an entry finding no target does not leave the previous run's
        // player readable.
        m_playableDirector = null;
        SceneObject? target = GlobalSceneObjectDictionary.Instance?.Get(m_id.Value, false);
        if (!target.IsAlive())
        {
            Finish();
            return;
        }
        m_playableDirector = target.GetComponent<Director>();
        if (m_playableDirector is null)
        {
            LogError("no timeline player on the global object " + m_id.Value);
            Finish();
            return;
        }
        m_playableDirector.Play();
        if (!m_waitForFinish.Value) Finish();
    }

    protected override void OnUpdate()
    {
        // A player destroyed while playing ends the wait too.
        if (!m_playableDirector.IsAlive() || !m_playableDirector.IsPlaying) Finish();
    }
}
