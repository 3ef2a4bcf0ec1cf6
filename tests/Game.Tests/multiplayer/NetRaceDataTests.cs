/*
 * Checks NetRaceData, which holds one player's race keys and local race state, with a NetSyncer
 * for the values shared with the server. Joining, finishing and leaving go out through the
 * scripted socket, so those tests authenticate a scene first; remote updates are read straight
 * from the syncer and need none. Race times are measured from m_raceTs against NetworkTime, so the
 * tests place that stamp in the past or future and compare within a small range.
 */
using KVNet;
using Kerbside.Game.Tests.Multiplayer.Support;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Multiplayer;

/// <summary>A player's race data over a scripted socket: joining, the local race states, finishing and leaving.</summary>
public class NetRaceDataTests
{
    private const int k_netId = 12;

    private static (NetRaceData Data, NetSyncer Syncer) Bound()
    {
        var syncer = new NetSyncer();
        var data = new NetRaceData();
        data.Init(syncer, k_netId);
        return (data, syncer);
    }

    [Fact]
    public void An_accepted_join_takes_the_servers_keys_and_waits_for_the_start()
    {
        using var scene = new SocketScene();
        scene.ConnectAndAuthenticate();
        var (data, syncer) = Bound();
        // Null means the callback has not run, which keeps it apart from an answer of false.
        bool? answer = null;
        data.Join(3, 1, "duel", joined => answer = joined);

        var join = Assert.Single(scene.Socket.On("race"));
        Assert.Equal(new Dictionary<string, object?> { ["_i"] = 12L, ["meet_id"] = 3L, ["space_id"] = 1L, ["config"] = "duel", ["race_time"] = 0L, ["_c"] = "join" }, join.Data);
        Assert.Equal(-1, data.m_meetId);  // nothing changes before the answer
        double start = NetRaceData.NetworkTime() + 30;
        // Written in the invariant culture, since a decimal comma would break the JSON on some
        // machines.
        join.Acknowledge($$"""{"meet_id":3,"space_id":1,"race_id":40,"race_ts":{{start.ToString(System.Globalization.CultureInfo.InvariantCulture)}},"race_time":0,"config":"duel"}""");
        scene.Host.Step();

        Assert.True(answer);
        Assert.Equal((3, 1, 40, "duel"), (data.m_meetId, data.m_spaceId, data.m_raceId, data.m_config));
        Assert.Equal(NetRaceData.eRaceState.START_WAIT, data.LocalRaceState);
        Assert.InRange(data.RaceTime, -30.2f, -29.8f);  // counts from the server's start at once
        // The server already holds these: the next send does not echo them.
        data.UpdateSyncer(syncer);
        Assert.False(syncer.HasDataToSend);
    }

    [Theory]
    [InlineData("""{"race_id":-1}""")]
    [InlineData("""[1,2]""")]    // not a dictionary: read as an empty reply
    public void A_refused_join_calls_back_false_and_changes_no_state(string reply)
    {
        using var scene = new SocketScene();
        scene.ConnectAndAuthenticate();
        var (data, _) = Bound();
        bool? answer = null;
        data.Join(3, 1, "duel", joined => answer = joined);
        scene.Socket.On("race").Single().Acknowledge(reply);
        // The callback is checked only after a frame has run. An answer of false must come even
        // for an unreadable reply, or the caller would wait forever.
        scene.Host.Step();
        Assert.False(answer);
        Assert.Equal(NetRaceData.eRaceState.NONE, data.LocalRaceState);
        Assert.Equal(-1, data.m_raceId);
    }

    [Fact]
    public void Gates_count_only_while_racing_and_the_last_one_finishes_and_reports_a_meet()
    {
        using var scene = new SocketScene();
        scene.ConnectAndAuthenticate();
        var (data, _) = Bound();
        (data.m_meetId, data.m_raceId, data.m_raceTs) = (3, 40, NetRaceData.NetworkTime() - 12.5);
        // The argument is the number of gates in the race. Gates passed before StartRace must
        // leave the count at 0, both here and after StartLine.
        data.RaceGatePassed(5);
        Assert.Equal(0, data.m_gatesPassed);   // the countdown's gates do not count
        data.StartLine();
        data.RaceGatePassed(5);
        Assert.Equal(0, data.m_gatesPassed);
        data.StartRace();
        Assert.False(data.HasFinished);
        // The fifth of five gates ends the race, and the result is the time since m_raceTs, about
        // 12.5 seconds.
        for (int i = 0; i < 5; i++)
        {
            data.RaceGatePassed(5);
        }
        Assert.Equal(NetRaceData.eRaceState.FINISHED, data.LocalRaceState);
        Assert.True(data.HasFinished);
        Assert.InRange(data.m_raceResult, 12.4f, 12.6f);
        // A gate after the finish must not raise the count to 6 or send a second "finish".
        data.RaceGatePassed(5);
        Assert.Equal(5, data.m_gatesPassed);
        var finish = Assert.Single(scene.Socket.On("race"));
        Assert.Equal(("finish", 12L), (finish.Command, (long)finish.Data["_i"]!));
        Assert.InRange(Convert.ToDouble(finish.Data["race_time"]), 12.4, 12.6);
    }

    [Fact]
    public void A_ladder_finish_sends_nothing_and_leaving_without_a_meet_only_resets_the_state()
    {
        using var scene = new SocketScene();
        scene.ConnectAndAuthenticate();
        var (data, _) = Bound();
        // No meet id is set, so finishing and leaving have no meet to report to and must stay
        // local.
        data.m_raceTs = NetRaceData.NetworkTime() - 3;
        data.StartRace();
        data.RaceGatePassed(1);
        Assert.Equal(NetRaceData.eRaceState.FINISHED, data.LocalRaceState);
        data.Leave();
        Assert.Equal(NetRaceData.eRaceState.NONE, data.LocalRaceState);
        Assert.DoesNotContain(scene.Socket.Emits, e => e.Event is "race" or "leave");

        (data.m_meetId, data.m_raceId, data.m_spaceId, data.m_config) = (3, 40, 2, "duel");
        data.QuitRace();
        data.Leave();
        // The ids are set now, so leaving sends one message. QuitRace before it sends nothing on
        // "leave".
        var leave = Assert.Single(scene.Socket.On("leave"));
        Assert.Equal(("leave", 12L), (leave.Command, (long)leave.Data["_i"]!));
        // Leaving resets the ids and the start stamp to -1 and the result to 0, but keeps the
        // config.
        Assert.Equal((-1, -1, -1, -1d, 0f, "duel"), (data.m_meetId, data.m_raceId, data.m_spaceId, data.m_raceTs, data.m_raceResult, data.m_config));
        Assert.Equal(NetRaceData.eRaceState.NONE, data.LocalRaceState);
    }

    [Fact]
    public void A_remote_update_reads_only_the_race_keys_it_carries()
    {
        var (data, syncer) = Bound();
        syncer.ReadUpdate(new Dictionary<string, object?> { ["meet_id"] = 3L, ["space_id"] = 0L, ["race_id"] = 40L, ["race_ts"] = 100.5, ["config"] = "duel" });
        data.ServerUpdate();
        // This update has only the result, and the five keys from the first one must survive it. A
        // result above zero is enough for HasFinished here, although the race was never started
        // locally.
        syncer.ReadUpdate(new Dictionary<string, object?> { ["race_time"] = 31.25 });
        data.ServerUpdate();
        Assert.Equal((3, 0, 40, 100.5, 31.25f, "duel"), (data.m_meetId, data.m_spaceId, data.m_raceId, data.m_raceTs, data.m_raceResult, data.m_config));
        Assert.True(data.HasFinished);
    }
}
