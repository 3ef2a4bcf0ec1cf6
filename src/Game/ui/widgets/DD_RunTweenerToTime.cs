using Kerbside.Engine;
using KV;

/// <summary>Plays a tween so that it ends at the game-clock time its variable holds; enabling it again before then replays it over what is left.</summary>
public class DD_RunTweenerToTime : UIDataDictionaryListener
{
    public UITweener? m_tweener;
    public float m_time;

    public override void OnVariableUpdated(object? value)
    {
        if (!m_tweener.IsAlive()) m_tweener = GetComponent<UITweener>();
        if (m_tweener is null)
        {
            Debug.LogError("No UITweener on " + Name, this);
            return;
        }
        m_time = UIDataValue.ToSingle(value);
        Run();
    }

    protected override void OnEnabled()
    {
        if (m_time != 0f && m_time > Time.GameTime && m_tweener.IsAlive()) Run();
    }

    private void Run()
    {
        m_tweener!.duration = m_time - Time.GameTime;
        m_tweener.ResetToBeginning();
        m_tweener.PlayForward();
    }
}
