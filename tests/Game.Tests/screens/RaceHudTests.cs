/*
 * Checks the results list of RaceLayer and the flow events it sends. The nested Race class sets up
 * a RaceController, which holds the finish rows and the ladder opponent, and a RaceLayer, which
 * combines them with the local player's NetRaceData and writes the outcome to a UIDataDictionary.
 * Several tests call UpdateResults directly and read the dictionary. The last two send
 * OnTransitionInStarted and run frames instead, so that the layer itself notices a changed race
 * state.
 */
using Kerbside.Engine;
using Kerbside.Engine.Fsm;
using Kerbside.Game.Tests.Ui;
using Kerbside.TestSupport;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Screens;

public class RaceHudTests
{
    private sealed class Race : IDisposable
    {
        public readonly HudScene Scene = new();
        public readonly RaceController Controller;
        public readonly RaceLayer Layer;
        public readonly UIDataDictionary Dd;
        public readonly NetRaceData Meet;

        public Race()
        {
            // Cash rises from the bottom of the list: with two rows and 1000 per rank, the first
            // gets 2000 and the second 1000.
            Scene.Profile.Tables.AddComponent<WorldActivityParams>().m_cashPerRaceRanking = 1000;
            Controller = new SceneObject("Race").AddComponent<RaceController>();
            var o = new SceneObject("RaceLayer");
            Dd = o.AddComponent<UIDataDictionary>();
            Layer = o.AddComponent<RaceLayer>();
            // Assigned by hand, since several tests call UpdateResults before the host has run a
            // step.
            Layer.m_dd = Dd;
            Meet = Scene.Player.Meet;
        }

        /// <summary>
        /// Puts the start time back by the given seconds, so the time elapsed on the network clock
        /// comes out as that number.
        /// </summary>
        public void RacingFor(double seconds)
        {
            Meet.LocalRaceState = NetRaceData.eRaceState.RACING;
            Meet.m_raceTs = NetTime.Instance!.GetTime() - seconds;
        }

        public static RaceController.FinishData Row(int id, string name, float time) =>
            new() { m_playerId = id, m_name = name, m_time = time, m_timeString = RaceLayer.FormatTime(time) };

        public List<RaceController.FinishData> Shown() => (List<RaceController.FinishData>)Dd.GetVariable("results", null)!;

        public void Dispose() => Scene.Dispose();
    }

    [Fact]
    public void Rows_with_equal_times_keep_their_order()
    {
        // Ids 2 and 4 tie at 18 seconds, 1 and 3 at 20. List.Sort promises no order for equal
        // items, so SortByTime must keep it by other means, or tied rows could swap places between
        // updates.
        var rows = new List<RaceController.FinishData> { Race.Row(1, "a", 20f), Race.Row(2, "b", 18f), Race.Row(3, "c", 20f), Race.Row(4, "d", 18f) };
        RaceLayer.SortByTime(rows);
        Assert.Equal([2, 4, 1, 3], rows.Select(r => r.m_playerId));
    }

    [Fact]
    public void The_pending_ladder_opponent_carries_the_players_time_and_stays_behind_them()
    {
        using var race = new Race();
        // A pending opponent has no time of its own. At 12.5 seconds both rows show the same
        // running time, and the tie must leave the player on top.
        race.Controller.Opponent = new RaceController.FinishData { m_playerId = -1, m_name = "Vex" };
        race.RacingFor(12.5);
        race.Layer.UpdateResults(1f);
        List<RaceController.FinishData> rows = race.Shown();
        Assert.Equal([HudScene.Me, -1], rows.Select(r => r.m_playerId));
        Assert.Equal(rows[0].m_timeString, rows[1].m_timeString);
        Assert.Equal([2000, 1000], rows.Select(r => r.m_cash));
        Assert.Equal(rows[0].m_timeString, race.Dd.GetString("time", null));
    }

    [Fact]
    public void Without_the_tweak_the_opponent_shows_only_once_their_result_is_in()
    {
        using var race = new Race();
        // The test above leaves this tweak alone and sees the pending opponent; switched off, the
        // row is held back until a result is in.
        race.Scene.Profile.Tweaks.m_alwaysShowLadderOpponentTime = false;
        race.Controller.Opponent = new RaceController.FinishData { m_playerId = -1, m_name = "Vex" };
        race.Meet.LocalRaceState = NetRaceData.eRaceState.FINISHED;
        race.Meet.m_raceResult = 18.5f;
        race.Layer.UpdateResults(1f);
        Assert.Equal([HudScene.Me], race.Shown().Select(r => r.m_playerId));

        // The coroutine is stepped by hand. Its first MoveNext writes the placeholder time and
        // yields; the second returns false, because the opponent's row has come in by then and the
        // final time can be written.
        IEnumerator<object?> watcher = (IEnumerator<object?>)race.Layer.UpdateLadderOpponentFInishTime();
        Assert.True(watcher.MoveNext());
        Assert.Equal(("--:--:", false), (race.Dd.GetString("opponent_time", null), race.Dd.GetBool("is_opponent_finished", true)));
        race.Controller.FinishResults.Add(Race.Row(-1, "Vex", 20f));
        race.Controller.Opponent = null;
        race.Layer.UpdateResults(1f);
        Assert.False(watcher.MoveNext());
        Assert.Equal((RaceLayer.FormatTime(20f), true), (race.Dd.GetString("opponent_time", null), race.Dd.GetBool("is_opponent_finished", false)));
    }

    [Fact]
    public void The_players_row_from_the_race_run_is_never_doubled()
    {
        using var race = new Race();
        race.Controller.FinishResults.Add(Race.Row(9, "Rae", 17f));
        // The player's 18 seconds are known twice, from this row and from the race data set below,
        // and must still give a single row.
        race.Controller.FinishResults.Add(Race.Row(HudScene.Me, "Me", 18f));
        race.Meet.LocalRaceState = NetRaceData.eRaceState.FINISHED;
        race.Meet.m_raceResult = 18f;
        race.Layer.UpdateResults(1f);
        Assert.Equal([9, HudScene.Me], race.Shown().Select(r => r.m_playerId));
    }

    [Theory]
    [InlineData(NetRaceData.eRaceState.START_WAIT)]
    [InlineData(NetRaceData.eRaceState.QUIT)]
    public void Before_and_after_racing_the_list_shows_the_player_without_a_time(NetRaceData.eRaceState state)
    {
        using var race = new Race();
        race.Meet.LocalRaceState = state;
        race.Layer.UpdateResults(1f);
        RaceController.FinishData me = Assert.Single(race.Shown());
        Assert.Equal((HudScene.Me, PlayerData.Instance!.GetPlayerName(), ""), (me.m_playerId, me.m_name, me.m_timeString));
    }

    [Fact]
    public void A_frozen_race_changes_no_time()
    {
        using var race = new Race();
        race.RacingFor(10);
        race.Layer.UpdateResults(1f);
        string shown = race.Dd.GetString("time", null);
        // One more second has run, but an update with 0 must leave the time and the list as they
        // were; the update with 1 then picks the change up.
        race.RacingFor(11);
        race.Layer.UpdateResults(0f);
        Assert.Equal(shown, race.Dd.GetString("time", null));
        Assert.Equal(shown, race.Shown()[0].m_timeString);
        race.Layer.UpdateResults(1f);
        Assert.NotEqual(shown, race.Dd.GetString("time", null));
    }

    [Theory]
    [InlineData("en-GB", 1234.5f, "1,234.50")]
    [InlineData("de-DE", 1234.5f, "1.234,50")]
    [InlineData("fr-FR", 18.25f, "18,25")]
    public void Times_are_written_in_the_players_language(string culture, float seconds, string text)
    {
        using var _ = new CultureScope(culture);
        // Reads both kinds of no-break space as a dot, so a group separator written with one still
        // matches the expected text.
        Assert.Equal(text, RaceLayer.FormatTime(seconds).Replace('\u202F', '.').Replace('\u00A0', '.'));
    }

    private static FEFlowController Flow()
    {
        // The states are laid out to expose surplus events. A second ON_RESULTS leads on to
        // RESULTS_AGAIN, and an ON_RESULTS that follows ON_BACK leads from WORLD to RESULTS, so
        // the name of the final state gives the extra event away.
        StateMachineDefinition flow = new StateMachineBuilder("Race")
            .State("RACE", s => s.Transition("ON_RESULTS", "RESULTS").Transition("ON_BACK", "WORLD"))
            .State("RESULTS", s => s.Transition("ON_RESULTS", "RESULTS_AGAIN").Transition("ON_BACK", "WORLD"))
            .State("RESULTS_AGAIN")
            .State("WORLD", s => s.Transition("ON_RESULTS", "RESULTS"))
            .Build();
        FlowRig rig = FlowRig.Begin();
        rig.Add("Race", flow, FEFlowFsm.eType.Primary);
        return rig.Activate().Controller;
    }

    [Fact]
    public void A_race_quit_while_racing_sends_only_ON_BACK()
    {
        using var race = new Race();
        FEFlowController flow = Flow();
        race.RacingFor(3);
        race.Layer.SceneObject.SendMessage("OnTransitionInStarted", null);
        race.Scene.Host.Step();
        Assert.Equal("RACING", race.Dd.GetString("state", null));
        race.Meet.LocalRaceState = NetRaceData.eRaceState.QUIT;
        FramePump.For(race.Scene.Host, 0.3);
        Assert.Equal("WORLD", flow.GetCurrentStateName(""));
    }

    [Fact]
    public void A_finished_race_sends_ON_RESULTS_once_and_shows_the_place()
    {
        using var race = new Race();
        FEFlowController flow = Flow();
        race.RacingFor(3);
        race.Layer.SceneObject.SendMessage("OnTransitionInStarted", null);
        race.Scene.Host.Step();
        race.Controller.FinishResults.Add(Race.Row(9, "Rae", 17f));
        race.Meet.LocalRaceState = NetRaceData.eRaceState.FINISHED;
        race.Meet.m_raceResult = 18f;
        FramePump.For(race.Scene.Host, 0.5);
        Assert.Equal("RESULTS", flow.GetCurrentStateName(""));
        // Places count from zero: Rae's 17 seconds take 0 and the player's 18 take 1, so this is
        // no win.
        Assert.Equal(("FINISHED", 1, false), (race.Dd.GetString("state", null), race.Dd.GetInt("position", -9), race.Dd.GetBool("is_winner", true)));
        Assert.Equal(RaceLayer.FormatTime(18f), race.Dd.GetString("time", null));
    }
}
