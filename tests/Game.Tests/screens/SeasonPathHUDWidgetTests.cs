/*
 * Drives the season widget of the HUD frame by frame and checks its state, its two task slots and
 * the transactions it sends. The nested Hud class prepares the player, season and widget, steps
 * the host and can answer waiting transactions in the server's place. Tests feed season data as
 * server commands, let some frames pass for the state machine and coroutines to act, then read the
 * widget's fields and dictionaries. Several of them switch the widget to Off and back to Full,
 * which rebuilds the slots from the season data of that moment.
 */
using System.Collections;
using DovikTasks;
using Kerbside.Engine;
using Kerbside.Game.Tests.Game;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Screens;

/// <summary>The season widget of the world HUD over a small season table (path steps at 10, 20, 30 and 40 tokens).</summary>
public class SeasonPathHUDWidgetTests
{
    /// <summary>
    /// Owns the widget, its slots and the scene for one test. Local stays null unless
    /// withLocalPlayer is passed, and Logged collects analytics until Dispose.
    /// </summary>
    private sealed class Hud : IDisposable
    {
        public readonly ProfileScene Scene = new();
        public readonly SeasonPathHUDWidget Widget;
        public readonly UIDataDictionary Dd;
        public readonly List<UIDataDictionary> Slots = new();
        public readonly List<(string Name, Dictionary<string, object?> Parameters)> Logged = new();
        public NetPlayer? Local;

        public Hud(int tokens, string season, string claimed = "[]", string claimedPremium = "[]", bool withLocalPlayer = false, int? dismissedBefore = null)
        {
            Scene.SetPlayerId(5);
            // Null leaves the stored level unwritten, while a number stands for a dismissal in an
            // earlier session. The write comes after SetPlayerId because the preference belongs to
            // the current player.
            if (dismissedBefore is int level)
            {
                PerPlayerPrefs.SetInt(SeasonPathHUDWidget.k_dismissedDialogKey, level);
            }
            ProfileScene.Read(Scene.Season, SeasonTestTable.Json);
            Scene.Command("setPlayerResources", "{\"season_tokens\": " + tokens + "}");
            Scene.Command("setSeason", season);
            // The claims go in a second command, which leaves the task lists of the first one in
            // place.
            Scene.Command("setSeason", "{\"claimed\": " + claimed + ", \"claimed_premium\": " + claimedPremium + "}");
            if (withLocalPlayer)
            {
                // The world controller and its local player exist before the widget becomes
                // active, so the widget can follow the player's game state from its first frame.
                var world = new SceneObject("World").AddComponent<WorldNetController>();
                Local = new SceneObject("Local Player").AddComponent<NetPlayer>();
                Local.IsLocal = true;
                world.LocalPlayer = Local;
            }
            var o = new SceneObject("Season HUD");
            // The object stays inactive while it is put together. The widget needs its dictionary
            // and slots in place when it starts, and here they are assigned by hand after
            // AddComponent.
            o.SetActive(false);
            Dd = o.AddComponent<UIDataDictionary>();
            Widget = o.AddComponent<SeasonPathHUDWidget>();
            // Two slots are made, and the tests look at index 0 for the tutorial or selected task.
            for (int k = 0; k < 2; k++)
            {
                Slots.Add(new SceneObject("Slot" + k).AddComponent<UIDataDictionary>());
            }
            Widget.m_taskWidgets.AddRange(Slots);
            Widget.m_dd = Dd;
            // Subscribed before activation, so events logged while the widget starts are recorded
            // too.
            AnalyticsTracker.EventLogged += OnLogged;
            o.SetActive(true);
        }

        private void OnLogged(string name, Dictionary<string, object?> parameters) => Logged.Add((name, parameters));

        public object? Get(string name) => Dd.GetVariable(name, null);

        public string Slot(int k, string name) => Slots[k].GetString(name, "");

        public void Step(int frames = 1) => Scene.Backend.Host.Step(frames);

        public void StepSeconds(float seconds) => Scene.Backend.Host.StepSeconds(seconds);

        /// <summary>Answers every waiting transaction of that kind (or of every kind) as the server would, with no further data.</summary>
        public int Answer(string? handlerId)
        {
            // The waiting transactions are private and are reached by reflection. The name is a
            // plain string, so renaming the field breaks this at run time and not at compile time.
            var field = typeof(ServerTransactionController).GetField("m_waitingTransactions", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
            var answered = 0;
            // ToList takes a copy first, because a reply may change the collection while the loop
            // is still running over it.
            foreach (object waiting in ((IEnumerable)field.GetValue(Scene.Transactions)!).Cast<object>().ToList())
            {
                var logic = (TransactionLogic)waiting.GetType().GetProperty("m_logic")!.GetValue(waiting)!;
                // A null handlerId matches all kinds. Transactions that are already finished are
                // skipped and not counted, so the result is the number answered by this call.
                if ((handlerId != null && logic.GetHandlerID() != handlerId) || logic.IsFinished()) continue;
                Scene.Reply(logic, "{}");
                answered++;
            }
            return answered;
        }

        /// <summary>
        /// Counts the collection requests sent so far, whether or not they were answered, so a task
        /// collected twice shows up as 2.
        /// </summary>
        public int Collections => Scene.SentCount("collectSeasonTask");

        public void Dispose()
        {
            AnalyticsTracker.EventLogged -= OnLogged;
            Scene.Dispose();
        }
    }

    /// <summary>
    /// Names all four lists with no tasks in them, which leaves the path as the one thing the
    /// widget has to show.
    /// </summary>
    private const string k_noTasks = """{"tutorial": {"tasks": {}}, "daily": {"tasks": {}}, "season": {"tasks": {}}, "ladder": {"tasks": {}}}""";

    /// <summary>
    /// A step counts as done when both its rewards are claimed. With 10 tokens and [128] on the
    /// free track alone, step 1 is still "collect"; with 128 on both tracks the widget moves to
    /// step 2 and shows 10 - 10 = 0 tokens. With 45 tokens and all four steps claimed it is
    /// "complete", shows 45 - 40 = 5, has an empty next level and a target of -40.
    /// </summary>
    [Theory]
    // tokens, claimed (MSB first), claimed premium -> path state, next level, target, tokens shown
    [InlineData(5, "[]", "[]", "active", "1", 10, 5)]
    [InlineData(10, "[]", "[]", "collect", "1", 10, 10)]
    [InlineData(10, "[128]", "[]", "collect", "1", 10, 10)]
    [InlineData(10, "[128]", "[128]", "active", "2", 10, 0)]
    [InlineData(45, "[240]", "[240]", "complete", "", -40, 5)]
    public void The_path_shows_the_first_step_not_fully_claimed(int tokens, string claimed, string premium, string state, string next, int target, int shown)
    {
        using var hud = new Hud(tokens, k_noTasks, claimed, premium);
        Assert.Equal(state, hud.Get("path_state"));
        // Compared as text, so that a numbered level and the empty value after the last step can
        // share one parameter.
        Assert.Equal(next, UIDataValue.ToText(hud.Get("next_level")));
        Assert.Equal((target, shown), ((int)hud.Get("target_tokens")!, (int)hud.Get("tokens")!));
    }

    [Fact]
    public void With_nothing_to_show_every_slot_is_off_and_the_task_choice_is_offered()
    {
        using var hud = new Hud(0, k_noTasks);
        // The widget moves through its states as frames pass, so the test lets two go by before it
        // looks.
        hud.Step(2);
        Assert.Equal(SeasonPathHUDWidget.eState.Full, hud.Widget.m_state);
        Assert.Equal(["off", "off"], new[] { hud.Slot(0, "state"), hud.Slot(1, "state") });
        Assert.True((bool)hud.Get("show_select_task")!);
    }

    [Fact]
    public void A_tutorial_dialog_waits_in_its_state_until_dismissed_and_is_logged_with_the_tutorial_level()
    {
        using var hud = new Hud(0, """{"tutorial": {"level": 1, "tasks": {"trial_1": {}}}}""");
        hud.Step(2);
        Assert.Equal(SeasonPathHUDWidget.eState.Dialog, hud.Widget.m_state);
        // The dialog's text key ends in the tutorial level, here 1.
        Assert.Equal("TEXT_Tutorial_1", hud.Get("dialog"));
        // Five more frames without a click must not move the widget on, since the dialog has no
        // timeout within them.
        hud.Step(5);
        Assert.Equal(SeasonPathHUDWidget.eState.Dialog, hud.Widget.m_state);

        hud.Widget.OnDialogClicked();
        var (_, parameters) = Assert.Single(hud.Logged, l => l.Name == "tutorial_dialog_dismissed");
        Assert.Equal(1, (int)parameters["dialog_id"]!);
        // The click does not fill the slots by itself. The following frames take the widget to
        // Full, where slot 0 picks up the tutorial task.
        hud.Step(2);
        Assert.Equal(SeasonPathHUDWidget.eState.Full, hud.Widget.m_state);
        Assert.Equal(("active", "trial_1", "tutorial"), (hud.Slot(0, "state"), hud.Widget.m_currentTasks[0], hud.Slot(0, "list")));
    }

    /// <summary>
    /// A stored level equal to the tutorial's keeps the dialog away, and a lower one lets it show.
    /// A stored 3 against level 1 cannot come from this tutorial's progress, so the dialog shows
    /// and a warning is logged.
    /// </summary>
    [Theory]
    // the level dismissed in an earlier session, the tutorial's level -> the dialog shows, warned
    [InlineData(1, 1, false, false)]
    [InlineData(0, 1, true, false)]
    [InlineData(3, 1, true, true)]
    public void A_dialog_dismissed_in_an_earlier_session_does_not_come_back_and_a_stored_level_past_the_tutorial_is_logged(int dismissed, int level, bool shows, bool warned)
    {
        using var hud = new Hud(0, "{\"tutorial\": {\"level\": " + level + ", \"tasks\": {\"trial_1\": {}}}}", dismissedBefore: dismissed);
        hud.Step(2);
        Assert.Equal(shows ? SeasonPathHUDWidget.eState.Dialog : SeasonPathHUDWidget.eState.Full, hud.Widget.m_state);
        // While the dialog is up the slots are not filled yet, so the current task is an empty
        // string and not null.
        Assert.Equal(shows ? "" : "trial_1", hud.Widget.m_currentTasks[0]);
        Assert.Equal(warned, hud.Scene.Logs.Warnings.Any(w => w.Contains("dismissed tutorial dialog", StringComparison.Ordinal)));
        if (shows)
        {
            // Dismissed now, it is kept for the next session.
            hud.Widget.OnDialogClicked();
            // The click stores the tutorial's level, even over a higher one: the row that starts
            // with 3 ends with 1. The default of -1 tells a missing value from a stored 0.
            Assert.Equal(level, PerPlayerPrefs.GetInt(SeasonPathHUDWidget.k_dismissedDialogKey, -1));
        }
    }

    [Fact]
    public void A_finished_tutorial_task_is_collected_once_its_tokens_count_in_over_two_seconds_and_its_slot_refills_at_once()
    {
        using var hud = new Hud(0, """{"tutorial": {"level": 0, "tasks": {"goto_docks": {}, "trial_1": {}}}}""");
        // Counts the dialog of level 0 as already seen, so the widget can go to Full without
        // stopping at it.
        hud.Widget.m_lastTutorialDialog = 0;
        hud.Widget.OnDialogClicked();
        // trial_1 is done: one time trial more than when it started.
        hud.Scene.Command("setSeason", """{"tutorial": {"level": 0, "tasks": {"trial_1": {"start": -1}, "goto_docks": {}}}}""");
        // Going to Off and back to Full makes the widget choose its slots again, now that trial_1
        // leads the list and is done.
        hud.Widget.ChangeState(SeasonPathHUDWidget.eState.Off);
        hud.Widget.ChangeState(SeasonPathHUDWidget.eState.Full);
        hud.Step();
        // One frame is enough to send the collection; the reply is still outstanding.
        Assert.Equal(1, hud.Collections);
        Assert.Equal("complete", hud.Slot(0, "state"));

        // Rebuilding the slots mid-collect stops the routine: the task is not collected a second time.
        hud.Widget.ChangeState(SeasonPathHUDWidget.eState.Off);
        hud.Widget.ChangeState(SeasonPathHUDWidget.eState.Full);
        hud.Step(3);
        Assert.Equal(1, hud.Collections);
        // The result of 1 confirms that a single collection was waiting, even after the slots were
        // rebuilt.
        Assert.Equal(1, hud.Answer("collectSeasonTask"));

        // trial_1 pays 5 tokens: all in within two seconds. The server's next tutorial list no longer holds it.
        int before = hud.Widget.m_tokens;
        // Slightly more than the two seconds the count-in takes, so the last token has landed
        // before the comparison.
        hud.StepSeconds(2.1f);
        Assert.Equal(before + 5, hud.Widget.m_tokens);
        hud.Scene.Command("setSeason", """{"tutorial": {"level": 0, "tasks": {"goto_docks": {}}}}""");
        // Everything went out: nothing waits for the server any more.
        hud.Answer(null);
        // Empties the transaction controller after the answers, so no outstanding request can hold
        // back the slot's refill.
        hud.Scene.Transactions.ClearTransactions();
        hud.Step(3);
        Assert.Equal("goto_docks", hud.Widget.m_currentTasks[0]);
        Assert.Equal("active", hud.Slot(0, "state"));
    }

    [Fact]
    public void A_collected_tutorial_task_the_server_still_lists_is_passed_over_and_the_levels_next_task_is_counted_uploaded_and_collected()
    {
        // trial_1 starts out complete because its start lies one below the current count, while
        // miles_3 has no progress. The widget therefore has one task to collect and one to follow
        // afterwards.
        using var hud = new Hud(0, """{"tutorial": {"level": 0, "tasks": {"trial_1": {"start": -1}, "miles_3": {"progress": 0}}}}""");
        SeasonData season = hud.Scene.Profile.m_seasonData;
        hud.Widget.m_lastTutorialDialog = 0;
        hud.Widget.ChangeState(SeasonPathHUDWidget.eState.Off);
        hud.Widget.ChangeState(SeasonPathHUDWidget.eState.Full);
        hud.Step();
        Assert.Equal(1, hud.Collections);
        Assert.Equal(1, hud.Answer("collectSeasonTask"));
        // The server keeps the collected task in the level's list until the whole level is collected.
        hud.Scene.Command("setSeason", """{"tutorial": {"level": 0, "tasks": {"trial_1": {"start": -1, "collected": true}, "miles_3": {"progress": 0}}}}""");
        hud.StepSeconds(2.1f);
        hud.Step(3);
        Assert.Equal(("miles_3", "active"), (hud.Widget.m_currentTasks[0], hud.Slot(0, "state")));
        // Ten further frames catch a late repeat: trial_1 must not be collected again, nor miles_3
        // before it is done.
        hud.Step(10);
        Assert.Equal(("miles_3", "active", 1), (hud.Widget.m_currentTasks[0], hud.Slot(0, "state"), hud.Collections));

        // The miles the client counted go up before the collection, so the server finds the task complete.
        int queued = hud.Scene.Queued().Count;
        ((MilesDrivenTask)season.GetTask("miles_3")!).OnMilesDriven(3.5f);
        hud.Step();
        // Skipping the entries that were queued before leaves what the miles caused. The order is
        // checked as well as the content: progress first, then the collection.
        Assert.Equal([SeasonData.k_progressHandlerId, "collectSeasonTask"], hud.Scene.Queued().Skip(queued).Select(q => q.HandlerId));
        Assert.Equal("complete", hud.Slot(0, "state"));
    }

    [Fact]
    public void A_tutorial_level_the_server_sends_with_every_task_collected_is_logged_and_the_lists_are_asked_for_again_once()
    {
        using var hud = new Hud(0, """{"tutorial": {"level": 1, "tasks": {"trial_1": {"start": -1, "collected": true}}}}""");
        SeasonData season = hud.Scene.Profile.m_seasonData;
        // A level whose tasks are all collected has no current task, so null is returned and the
        // request for new lists goes out.
        Assert.Null(season.GetTutorialTask());
        Assert.Contains("SeasonData: every task of tutorial level 1 is already collected; asking the server for the next level", hud.Scene.Logs.Warnings);
        // The same finished level arrives a second time. The request count must stay at 1, or a
        // server that keeps sending it would be asked over and over.
        hud.Scene.Command("setSeason", """{"tutorial": {"level": 1, "tasks": {"trial_1": {"start": -1, "collected": true}}}}""");
        Assert.Equal(1, hud.Scene.Queued().Count(q => q.HandlerId == "updateSeasonTasks"));
        // Marks the dialog of level 1 as seen, so that an empty slot below is due to the missing
        // task and not to a waiting dialog.
        hud.Widget.m_lastTutorialDialog = 1;
        hud.Widget.ChangeState(SeasonPathHUDWidget.eState.Off);
        hud.Widget.ChangeState(SeasonPathHUDWidget.eState.Full);
        hud.Step(3);
        Assert.Equal(("", "off", 0), (hud.Widget.m_currentTasks[0], hud.Slot(0, "state"), hud.Collections));
        // The script point past the finished level is the one the world and the socket follow.
        hud.Scene.Command("setSeason", """{"tutorial": {"level": 2, "tasks": {"goto_docks": {}}}}""");
        Assert.Equal("goto_docks", season.GetTutorialTask()!.DefId);
    }

    [Fact]
    public void Leaving_the_open_world_shows_the_path_only_after_tokens_were_earned_else_nothing()
    {
        using var hud = new Hud(0, k_noTasks, withLocalPlayer: true);
        hud.Step();
        // Racing is outside the open world and no tokens have been earned yet, so the widget turns
        // itself off.
        hud.Local!.SetGameState(NetPlayer.eGameState.RACING);
        hud.Step();
        Assert.Equal(SeasonPathHUDWidget.eState.Off, hud.Widget.m_state);

        // Four tokens from the race give the widget something to show. It needs the next frames to
        // notice and move from Off to PathOnly, with the task slots still off.
        hud.Scene.Profile.m_seasonData._AddTokenReward("race", 4);
        hud.Step();
        hud.Step();
        Assert.Equal(SeasonPathHUDWidget.eState.PathOnly, hud.Widget.m_state);
        Assert.Equal(["off", "off"], new[] { hud.Slot(0, "state"), hud.Slot(1, "state") });

        hud.Local.SetGameState(NetPlayer.eGameState.OPEN_WORLD);
        hud.Step();
        Assert.Equal(SeasonPathHUDWidget.eState.Full, hud.Widget.m_state);
        // Returning to the open world clears the mark for earned tokens; otherwise the next race
        // would show the path without a new reward.
        Assert.False(hud.Widget.m_hasActivityRewards);
    }

    [Fact]
    public void A_selected_season_task_is_followed_and_collected_when_done_with_the_selection_moving_on()
    {
        using var hud = new Hud(0, """{"season": {"tasks": {"miles_3": {"progress": 0}, "trials_2": {}}}}""");
        SeasonData season = hud.Scene.Profile.m_seasonData;
        hud.Widget.m_lastTutorialDialog = 0;
        // The selection is set before the switch to Off and Full, because the slots read it when
        // they are built.
        season.SelectedTask = "miles_3";
        season.NextSelectedTask = "trials_2";
        hud.Widget.ChangeState(SeasonPathHUDWidget.eState.Off);
        hud.Widget.ChangeState(SeasonPathHUDWidget.eState.Full);
        hud.Step();
        Assert.Equal(("miles_3", "active", 10), (hud.Widget.m_currentTasks[0], hud.Slot(0, "state"), hud.Slots[0].GetInt("reward", 0)));
        Assert.Equal(0, hud.Collections);

        ((MilesDrivenTask)season.SeasonTasks.Tasks[0]).OnMilesDriven(3.5f);
        // 3.5 miles go past the goal of 3, and the slot shows "3/3", so progress is neither shown
        // with a fraction nor beyond the goal.
        hud.Step(2);
        Assert.Equal(1, hud.Collections);
        Assert.Equal(("complete", "3/3"), (hud.Slot(0, "state"), hud.Slot(0, "progress")));
        // Sending the collection hands the selection on: trials_2 moves up from next to selected,
        // and the next place is emptied.
        Assert.Equal("trials_2", season.SelectedTask);
        Assert.Null(season.NextSelectedTask);
    }
}
