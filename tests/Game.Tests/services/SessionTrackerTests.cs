/*
 * Runs a SessionTracker in a scene built without a connection and checks the records it queues.
 * Start builds the scene and steps it once, the tests then move time with the host's Step,
 * StepSeconds and Pause, and Records filters the queued dictionaries by their "type" entry. The
 * tests cover pauses on both sides of the 300 second limit, the install record of a first run, and
 * install referrers with and without an invite code. Start hands the scene over to the caller,
 * which must dispose it.
 */
using Kerbside.Engine;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Services;

public sealed class SessionTrackerTests
{
    private static (BIScene Scene, SessionTracker Sessions) Start(string? dataFolder = null)
    {
        var scene = new BIScene(connect: false, dataFolder: dataFolder);
        // A frame lasts one second, so measured durations can be a frame or so off; the tests
        // therefore compare them with ranges.
        scene.Host.FrameTime = 1f;
        SessionTracker sessions = scene.Tracker.SceneObject.AddComponent<SessionTracker>();
        // This step counts as play time too: in the first test 1 + 99 + 50 seconds gives the
        // middle of the expected range, 150.
        scene.Host.Step();
        return (scene, sessions);
    }

    private static List<Dictionary<string, object?>> Records(BIScene scene, string type) =>
        scene.Queued.Where(r => (string?)r["type"] == type).ToList();

    [Fact]
    public void A_resume_within_300_seconds_continues_the_session_and_play_time_counts_only_the_foreground()
    {
        var (scene, _) = Start();
        using (scene)
        {
            scene.Host.StepSeconds(99);
            scene.Host.Pause(true);
            scene.Host.StepSeconds(250);
            scene.Host.Pause(false);
            scene.Host.StepSeconds(50);
            scene.Host.Pause(true);

            Assert.Single(Records(scene, "session_start"));
            List<Dictionary<string, object?>> ends = Records(scene, "session_end");
            Assert.Equal(2, ends.Count);
            // A pause queues a session_end at once, and the one after a short resume belongs to
            // the same session with resume_count raised from 0 to 1. The casts unbox, so a count
            // stored as an int would throw here.
            Assert.Equal((0L, 1L), ((long)ends[0]["resume_count"]!, (long)ends[1]["resume_count"]!));
            double played = Convert.ToDouble(ends[1]["playtime_duration"], System.Globalization.CultureInfo.InvariantCulture);
            double elapsed = Convert.ToDouble(ends[1]["elapsed_duration"], System.Globalization.CultureInfo.InvariantCulture);
            Assert.InRange(played, 148, 152);
            // The 250 seconds in the background count here but not in the play time: 1 + 99 + 250
            // + 50 = 400.
            Assert.InRange(elapsed, 398, 402);
        }
    }

    [Fact]
    public void A_resume_after_more_than_300_seconds_starts_a_new_session_and_a_quit_after_a_pause_ends_nothing_more()
    {
        var (scene, _) = Start();
        using (scene)
        {
            scene.Host.StepSeconds(99);
            scene.Host.Pause(true);
            // One second over the limit is enough for the resume to open a second session,
            // numbered 1 after the first one's 0.
            scene.Host.StepSeconds(301);
            scene.Host.Pause(false);
            List<Dictionary<string, object?>> starts = Records(scene, "session_start");
            Assert.Equal([0L, 1L], starts.Select(s => (long)s["session_count"]!));

            scene.Host.StepSeconds(10);
            scene.Host.Pause(true);
            // The pause before this has already queued the end of the second session, so quitting
            // must leave the count at two.
            Application.Quit();
            scene.Host.Step();
            List<Dictionary<string, object?>> ends = Records(scene, "session_end");
            Assert.Equal(2, ends.Count);
            // Play time starts again from zero with the new session: about 10 seconds, not 110.
            Assert.InRange(Convert.ToDouble(ends[1]["playtime_duration"], System.Globalization.CultureInfo.InvariantCulture), 9, 11);
        }
    }

    [Fact]
    public void Only_the_first_run_on_a_device_sends_the_install_record()
    {
        // A fresh folder stands for a device that has not run the game yet; both runs below share
        // it.
        string folder = Path.Combine(Path.GetTempPath(), "kerbside-sessions-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (first, _) = Start(folder);
            using (first)
            {
                first.Host.Step();
                // The filter keeps queue order, so this also checks that session_start comes
                // before Install.
                Assert.Equal(["session_start", "Install"], first.Queued.Select(r => r["type"]).Where(t => (string?)t is "session_start" or "Install"));
                Dictionary<string, object?> install = Records(first, "Install")[0];
                Assert.Equal(("Installed", "null", 1L), (install["user_action"], install["referrer"], install["p_id"]));
                // Stored settings are written out before the first scene closes, so that the
                // second run on this folder can see that the install was already sent.
                StoredSettings.Save();
            }
            var (second, _) = Start(folder);
            using (second)
            {
                second.Host.Step();
                Assert.Single(Records(second, "session_start"));
                Assert.Empty(Records(second, "Install"));
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// A null code marks a referrer that holds no invite. In the first row the code is what follows
    /// "invite_".
    /// </summary>
    [Theory]
    [InlineData("invite_ABC123", "ABC123")]
    [InlineData("utm_source=web", null)]
    public void A_referrer_is_reported_with_its_invite_code_and_sent_to_the_server(string referrer, string? code)
    {
        var (scene, sessions) = Start();
        using (scene)
        {
            sessions.InstallReceiver(referrer);
            scene.Host.Step(2);
            List<Dictionary<string, object?>> reports = Records(scene, "install_referrer");
            Assert.Equal(referrer, Assert.Single(reports)["referrer"]);
            List<Dictionary<string, object?>> invites = Records(scene, "invite");
            if (code == null)
            {
                Assert.Empty(invites);
            }
            else
            {
                Dictionary<string, object?> invite = Assert.Single(invites);
                Assert.Equal(("accept_invite", referrer, code), (invite["action"], invite["referrer"], invite["invite_code"]));
            }
            // The code is read through a static method, so the null row also fails if a code from
            // another row is still held.
            Assert.Equal(code, SessionTracker.GetInviteCode());
            // The transaction is expected in both rows: sending the referrer to the server does
            // not depend on finding an invite code.
            Assert.Contains(scene.Backend.Transactions.SnapshotQueued(), t => t.GetHandlerID() == RecordInstallReferrer.k_handlerId);
        }
    }

    [Fact]
    public void An_empty_referrer_reports_null_and_sends_no_transaction()
    {
        var (scene, sessions) = Start();
        using (scene)
        {
            sessions.InstallReceiver("");
            scene.Host.Step(2);
            // An empty referrer is still reported, but as the text "null" and not as a null value.
            Assert.Equal("null", Assert.Single(Records(scene, "install_referrer"))["referrer"]);
            Assert.DoesNotContain(scene.Backend.Transactions.SnapshotQueued(), t => t.GetHandlerID() == RecordInstallReferrer.k_handlerId);
        }
    }
}
