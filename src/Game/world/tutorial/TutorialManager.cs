using KV;

/// <summary>The guided lessons. Only the lesson started last is kept yet; no lesson runs.</summary>
[StandIn("world")]
public class TutorialManager : SingletonBehaviour<TutorialManager>
{
    public PlayerTutorial.eLesson m_currentLesson;
    public bool m_isTutorial;

    /// <summary>True while a lesson runs.</summary>
    public bool IsActive => false;

    public void StartLesson(PlayerTutorial.eLesson lesson, bool tutorial)
    {
        m_isTutorial = tutorial;
        m_currentLesson = lesson;
    }
}
