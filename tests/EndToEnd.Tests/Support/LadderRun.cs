using Kerbside.Content.Boot;
using Kerbside.Content.Hud;
using Kerbside.Engine;
using Kerbside.Engine.Ui;
using Kerbside.TestSupport.Game.Opening;
using Kerbside.EndToEnd.Tests.Boot;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.EndToEnd.Tests.Support;

/// <summary>
/// A ladder race played as a player plays it, on the keys and the pointer: driven along the roads to the ladder's
/// start and stopped in its space, the pre-race screen's Race tapped, the launch held in its window on the start line,
/// the strip driven through its gates (shifting up in the boost window), the lessons' messages and the results answered.
/// </summary>
internal sealed class LadderRun(OpeningPlayer player, OpeningRun run)
{
    /// <summary>The ladder start the player races from now (the one shown, at the player's ladder level).</summary>
    public static RaceRoute Start() =>
        SceneObject.FindAll<RaceRoute>(includeInactive: true).First(r => r.RaceId == -1 && r.Route != null && r.SceneObject.ActiveInHierarchy);

    private static T Shown<T>(string name) where T : Component =>
        SceneObject.FindAll<T>().Single(c => c.Name == name && c.SceneObject.ActiveInHierarchy);

    /// <summary>Drives to the ladder's start and stops in the player's space: the pre-race screen opens (the car stays there).</summary>
    public void Park(RaceRoute ladder)
    {
        // A time trial's start on the way starts it: the player drives on, and it ends once the car leaves its course.
        player.KeepScreens.UnionWith([PreDragRaceScreen.k_screenName, StartlineScreen.k_screenName, RaceScreens.RaceScreen, RaceScreens.RaceResultsScreen, TimeTrialHud.ScreenName]);
        ParkingSpace space = ladder.m_parkingSpaces[0];
        player.DriveGoal = space.Transform.Position;
        Assert.True(run.PlayUntil(() => GameClient.ScreenShown(PreDragRaceScreen.k_screenName) && !FEScreenManager.Instance!.IsTransitioning(), 300),
            $"the ladder's pre-race screen never opened (the space is {space.LocalPlayerState}): " + run.LastActions());
    }

    /// <summary>Taps the pre-race screen's Race: the start line comes.</summary>
    public void TapRace()
    {
        player.Tap(Shown<Button>("Race"), "the ladder's Race");
        Assert.True(run.PlayUntil(() => FEFlowController.Instance!.IsAtState(GameFlows.Startline, ""), 10), "Race never brought the start line: " + run.LastActions());
    }

    /// <summary>
    /// Holds the launch on the start line and drives the strip through its gates at the given speed (m/s) until the
    /// race is finished, then stops there; <paramref name="racing"/> is called once the race runs. The time the race
    /// data took at the finish.
    /// </summary>
    public float Race(RaceRoute ladder, float speed, Action? racing = null)
    {
        NetRaceData meet = WorldNetController.Instance!.LocalPlayer!.Meet;
        player.CruiseSpeed = speed;
        player.PassGoal = () => meet.IsRacing && ladder.m_raceGates.FirstOrDefault(g => g.SceneObject.ActiveSelf) is { } gate
            ? (gate.Transform.Position, gate.Transform.Forward) : null;
        Assert.True(run.PlayUntil(() => FEFlowController.Instance!.IsAtState(GameFlows.Racing, "") && meet.IsRacing, 60),
            $"the ladder race never started: {meet.LocalRaceState}, race_ts {meet.m_raceTs}, now {NetRaceData.NetworkTime()}; " + run.LastActions());
        player.DriveGoal = null;
        racing?.Invoke();
        // The last gate finishes the race (the run then moves on to its results within the frame, so the state is
        // caught as it passes).
        bool finished = false;
        float result = 0f;
        Assert.True(run.PlayUntil(() =>
        {
            if (meet.LocalRaceState == NetRaceData.eRaceState.FINISHED && !finished)
            {
                finished = true;
                result = meet.m_raceResult;
            }
            return finished;
        }, 60),
            $"the race was never finished ({meet.LocalRaceState} after {meet.RaceTime:0.0} s): " + run.LastActions());
        player.PassGoal = null;
        player.CruiseSpeed = OpeningPlayer.DefaultCruiseSpeed;
        player.DriveGoal = WorldNetController.Instance!.LocalPlayerVehicle?.Transform.Position;
        return result;
    }

    /// <summary>Taps the results' way on: back in the open world (where the lesson's message, if any, is answered).</summary>
    public void LeaveResults()
    {
        Assert.True(run.PlayUntil(() => FEFlowController.Instance!.IsAtState(GameFlows.Results, "") && OpeningRun.ScreensToAnswer().Count == 0
            && !FEScreenManager.Instance!.IsTransitioning(), 30), "the results never came: " + run.LastActions());
        // NEXT after a win, CONTINUE after a loss.
        Button onward = SceneObject.FindAll<Button>().Single(b => b.Name is "Next" or "Continue" && b.SceneObject.ActiveInHierarchy && b.Transform.Parent?.SceneObject.Name == "Ladder Result");
        player.Tap(onward, "the results' " + onward.Name);
        player.DriveGoal = null;
        Assert.True(run.PlayUntil(() => FEFlowController.Instance!.IsAtState(GameFlows.World, "") && GameClient.ScreenShown(GameFlows.WorldHud), 10),
            "Next never returned to the world: " + run.LastActions());
    }
}
