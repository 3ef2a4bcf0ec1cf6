/*
 * Hands an album name to the music manager on state entry and finishes in the same call, without
 * waiting for the music.
 */
using Kerbside.Engine.Fsm;

namespace KVAudio;

/// <summary>Starts an album on entering the state: at once without a transition, else through it.</summary>
public class PlayMusicAlbum : StateMachineAction
{
    public Parameter<string> m_albumName = new(string.Empty);
    public Parameter<string> m_transition = new(string.Empty);
    public Parameter<bool> m_ignoreSameAlbumChange = new(true);

    protected override void OnEnter()
    {
        MusicManager? music = MusicManager.Instance;
        if (music != null)
        {
            if (string.IsNullOrEmpty(m_transition.Value))
            {
                music.PlayMusic(m_albumName.Value);
            }
            else
            {
                // The same-album flag is passed only here; with an empty transition it has no
                // effect.
                music.TransitionMusic(m_albumName.Value, m_transition.Value, m_ignoreSameAlbumChange.Value);
            }
        }
        // Also reached without a manager, so the machine still moves on.
        Finish();
    }
}
