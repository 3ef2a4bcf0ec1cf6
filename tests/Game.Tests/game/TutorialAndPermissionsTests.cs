/*
 * Checks two small parts of the player's profile that the server sets by command: the finished
 * tutorial lessons and the timed permission locks. Lessons arrive as bytes of bits, highest bit
 * first, and finishing one locally sends a request to the server. Locks are absolute server times,
 * so a test sets the server clock before it reads a permission. The two commands treat a missing
 * field differently: the tutorial keeps its lessons, while the permissions drop their lock.
 */
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Game;

public class TutorialAndPermissionsTests
{
    [Fact]
    public void A_lesson_is_reported_once_and_the_server_field_replaces_the_set()
    {
        using var scene = new ProfileScene();
        PlayerTutorial tutorial = scene.Profile.m_tutorial;
        // 0x40: the second lesson's bit (GetInCar).
        scene.Command("setPlayerTutorial", "{\"tutorial_bits\": [64]}");
        Assert.True(tutorial.IsLessonDone(PlayerTutorial.eLesson.GetInCar));
        Assert.False(tutorial.IsLessonDone(PlayerTutorial.eLesson.LadderRaceLost));

        // The server already has this lesson, so marking it again must send nothing.
        tutorial.SetTutorialDone(PlayerTutorial.eLesson.GetInCar);
        Assert.Equal(0, scene.SentCount("completeTutorialLesson"));

        // The first call sets the lesson locally at once, without waiting for an answer, so the
        // second finds it done and sends no second request.
        tutorial.SetTutorialDone(PlayerTutorial.eLesson.RaceLaunch);
        tutorial.SetTutorialDone(PlayerTutorial.eLesson.RaceLaunch);
        Assert.Equal(1, scene.SentCount("completeTutorialLesson"));
        Assert.True(tutorial.IsLessonDone(PlayerTutorial.eLesson.RaceLaunch));

        // No tutorial_bits field means no news, so the lessons stay as they are.
        scene.Command("setPlayerTutorial", "{}");
        Assert.True(tutorial.IsLessonDone(PlayerTutorial.eLesson.RaceLaunch));
        // 128 is the highest bit of the first byte, lesson 0. A field that is present replaces the
        // whole set, so RaceLaunch, marked only locally, is gone afterwards.
        scene.Command("setPlayerTutorial", "{\"tutorial_bits\": [128]}");
        Assert.True(tutorial.IsLessonDone(PlayerTutorial.eLesson.CollectPathReward));
        Assert.False(tutorial.IsLessonDone(PlayerTutorial.eLesson.RaceLaunch));
    }

    [Fact]
    public void Lesson_bits_past_the_known_lessons_are_logged_and_stand_for_nothing()
    {
        using var scene = new ProfileScene();
        PlayerTutorial tutorial = scene.Profile.m_tutorial;
        // Bits 0 and 1 (CollectPathReward, GetInCar) and bits 9 and 15, past the six lessons.
        scene.Command("setPlayerTutorial", "{\"tutorial_bits\": [192, 65]}");
        Assert.True(tutorial.IsLessonDone(PlayerTutorial.eLesson.GetInCar));
        Assert.False(tutorial.IsLessonDone(PlayerTutorial.eLesson.SelectTask));
        Assert.Contains("PlayerTutorial: lesson bits past the known lessons ignored: 9, 15", scene.Logs.Warnings);
        // The stray bits must not make a known lesson look done, so this one is still reported.
        tutorial.SetTutorialDone(PlayerTutorial.eLesson.SelectTask);
        Assert.Equal(1, scene.SentCount("completeTutorialLesson"));
    }

    [Fact]
    public void The_lesson_request_carries_its_number()
    {
        // The number sent is the enum value, so reordering eLesson would change what the server is
        // told.
        var logic = new CompleteTutorialLessonLogic(PlayerTutorial.eLesson.LadderRaceWon);
        var writer = new KV.DictWriter();
        logic.GetData(writer);
        Assert.Equal("{\"lesson_id\":4}", writer.ToJSON());
    }

    /// <summary>
    /// The permission compares exact times, while the seconds left are rounded to the nearest whole
    /// number, halves to the even one: 1.5 and 2.5 both give 2. At 0.5 the lock therefore still
    /// holds although 0 seconds are shown. A time in the past gives 0, not a negative number.
    /// </summary>
    [Theory]
    // lock time relative to now, permission, seconds remaining
    [InlineData(-30.0, true, 0)]
    [InlineData(0.5, false, 0)]
    [InlineData(1.5, false, 2)]
    [InlineData(2.5, false, 2)]
    [InlineData(90.4, false, 90)]
    public void Lock_times_give_the_permission_and_the_whole_seconds_left(double lockIn, bool permitted, int remaining)
    {
        using var scene = new ProfileScene();
        const double now = 1_800_000_000;
        scene.SetServerTime(now);
        PlayerPermissions permissions = scene.Profile.m_permissions;
        int changes = 0;
        permissions.m_permissionsChangedEvent += () => changes++;
        double lockTs = now + lockIn;
        // Round-trip format and the invariant culture keep the fraction and the decimal point,
        // whatever the machine's language.
        scene.Command("setPlayerPermissions", "{\"chat_messages\": " + lockTs.ToString("R", System.Globalization.CultureInfo.InvariantCulture) + "}");
        Assert.Equal(permitted, permissions.HasPermission(PlayerPermissions.eLocks.chat_messages));
        Assert.Equal(remaining, permissions.GetBanTimeRemainingSecs(PlayerPermissions.eLocks.chat_messages));
        // One command raises the event once, including when the lock it brings has already run
        // out.
        Assert.Equal(1, changes);
    }

    [ExpectsLog("onPermissionChanged names no lock kind")]
    [Fact]
    public void Permission_commands_lift_set_and_ignore_locks()
    {
        using var scene = new ProfileScene();
        scene.SetServerTime(1_800_000_000);
        PlayerPermissions permissions = scene.Profile.m_permissions;
        scene.Command("onPermissionChanged", "{\"lock_type\": \"chat_messages\", \"lock_ts\": 1800000100}");
        // Index 0 is chat_messages, the lock the command named.
        Assert.Equal(1_800_000_100, permissions.m_permissionLocks[0]);

        // An unknown name, a number as text and a missing type are all refused. The "0" matters
        // most: .NET's enum parsing accepts numeric text, and 0 would hit the chat lock and
        // overwrite it with 5.
        scene.Command("onPermissionChanged", "{\"lock_type\": \"voice\", \"lock_ts\": 5}");
        scene.Command("onPermissionChanged", "{\"lock_type\": \"0\", \"lock_ts\": 5}");
        scene.Command("onPermissionChanged", "{\"lock_ts\": 5}");
        Assert.Equal(1_800_000_100, permissions.m_permissionLocks[0]);

        // Here a missing field does clear the lock. Time 0 lies before the server's clock, so the
        // permission returns.
        scene.Command("setPlayerPermissions", "{}");
        Assert.Equal(0, permissions.m_permissionLocks[0]);
        Assert.True(permissions.HasPermission(PlayerPermissions.eLocks.chat_messages));
    }
}
