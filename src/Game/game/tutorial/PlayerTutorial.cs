using KV;

/// <summary>
/// Which tutorial lessons the player has done, as the server's bit field. A lesson finished on the
/// device is set at once and reported once; the server's next field replaces the whole set.
/// </summary>
public class PlayerTutorial
{
    public enum eLesson
    {
        CollectPathReward = 0,
        GetInCar = 1,
        SelectTask = 2,
        RaceLaunch = 3,
        LadderRaceWon = 4,
        LadderRaceLost = 5,
    }

    public BitField m_tutorial = new();

    public PlayerTutorial()
    {
        ServerTransactionController.RegisterResponse("setPlayerTutorial", OnSetPlayerTutorial);
    }

    public void Destroy() => ServerTransactionController.UnregisterResponse("setPlayerTutorial", OnSetPlayerTutorial);

    public bool IsLessonDone(eLesson lesson) => m_tutorial.Get((int)lesson);

    public void SetTutorialDone(eLesson lesson)
    {
        if (IsLessonDone(lesson))
        {
            return;
        }
        new CompleteTutorialLessonLogic(lesson).Submit(null);
        m_tutorial.Set((int)lesson, true);
    }

    private void OnSetPlayerTutorial(string? json, TransactionLogic? logic)
    {
        var reader = new DictReader(json);
        reader.Serialise("tutorial_bits", ref m_tutorial);
        // Bits past the lessons this client knows (a newer table, a damaged profile) are kept as they came and
        // stand for nothing here: logged, never waited on.
        int last = Enum.GetValues<eLesson>().Max(l => (int)l);
        var unknown = Enumerable.Range(last + 1, Math.Max(0, m_tutorial.m_bits.Count - last - 1)).Where(m_tutorial.Get).ToList();
        if (unknown.Count > 0)
        {
            Debug.LogWarning("PlayerTutorial: lesson bits past the known lessons ignored: " + string.Join(", ", unknown));
        }
    }
}
