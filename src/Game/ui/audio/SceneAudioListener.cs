using Kerbside.Engine;

/// <summary>Keeps the object carrying the audio listener on a target (the player's car or character), after each frame's moves.</summary>
public class SceneAudioListener : Component
{
    protected static SceneAudioListener? g_instance;

    public Transform? m_target;

    public static SceneAudioListener? Instance => g_instance.IsAlive() ? g_instance : null;

    public void SetTarget(Transform? target) => m_target = target;

    /// <summary>Moves to the target now, without waiting for the end of the frame.</summary>
    public void ForceUpdate() => Follow();

    protected override void OnEnabled() => g_instance = this;

    protected override void OnAfterFrame() => Follow();

    private void Follow()
    {
        if (m_target.IsAlive())
        {
            Transform.Position = m_target.Position;
        }
    }
}
