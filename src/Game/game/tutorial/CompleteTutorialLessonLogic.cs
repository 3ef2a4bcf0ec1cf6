/*
 * Carries one lesson's number to the server, for example 3 for RaceLaunch. PlayerTutorial submits
 * it and then sets the lesson's bit itself, so Apply has nothing to change, and the reply is
 * accepted whatever it holds.
 */
using KV;

/// <summary>"completeTutorialLesson": reports a lesson the caller has already marked done.</summary>
public class CompleteTutorialLessonLogic : TransactionLogic
{
    public const string k_handlerId = "completeTutorialLesson";

    public PlayerTutorial.eLesson m_lesson;

    public CompleteTutorialLessonLogic(PlayerTutorial.eLesson lesson) : base(eProperties.ORDER_DEPENDENT)
    {
        m_lesson = lesson;
    }

    public override string GetHandlerID() => k_handlerId;

    public override void GetData(DictWriter serialiser)
    {
        int lessonId = (int)m_lesson;
        serialiser.Serialise("lesson_id", ref lessonId);
    }

    public override void Apply()
    {
    }

    public override bool HandleResponse(string? json) => true;
}
