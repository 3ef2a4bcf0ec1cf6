/*
 * Checks two answers that build on each other: the active task, worked out on demand from the
 * tutorial, the selection and the HUD, and the guided target, which also depends on the player's
 * state and on the task having a place. Every test loads the season through the setSeason command,
 * sets what it needs, steps a frame and then reads the target. The step matters because the target
 * is refreshed per frame, while the active task can be read straight away.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Tests.Game;
using Assert = Xunit.Assert;
using Task = DovikTasks.Task;

namespace Kerbside.Game.Tests.World;

/// <summary>Which task the guidance points at, on the small season fixture, with a local player in the world.</summary>
public class GuidedTaskTests
{
    /// <summary>
    /// Builds the profile, the season table and a coordinator with a local player before the
    /// navigation manager, then steps once so the components have had a frame before a test begins.
    /// </summary>
    private sealed class Scene : IDisposable
    {
        public readonly ProfileScene Profile;
        public readonly NetPlayer Player;
        public readonly TaskNavigationManager Navigation;

        public Scene()
        {
            Profile = new ProfileScene();
            Profile.SetPlayerId(5);
            ProfileScene.Read(Profile.Season, SeasonTestTable.Json);
            var managers = new SceneObject("World Managers");
            var coordinator = managers.AddComponent<WorldNetController>();
            Player = new SceneObject("Me").AddComponent<NetPlayer>();
            coordinator.LocalPlayer = Player;
            Navigation = new SceneObject("Navigation").AddComponent<TaskNavigationManager>();
            Step();
        }

        public SeasonData Season => Profile.Profile.m_seasonData;

        public void SetSeason(string json) => Profile.Command("setSeason", json);

        public void Step() => Profile.Backend.Host.Step();

        /// <summary>
        /// Turns "no target" into null, so a theory row can write either a task id or null as its
        /// expectation.
        /// </summary>
        public string? Target() => Navigation.GetTargetTask(out Task? task) ? task!.DefId : null;

        public void Dispose()
        {
            Profile.Dispose();
        }
    }

    /// <summary>
    /// In the second row miles_3 is the tutorial's first task and its progress of 3 completes it.
    /// The open goto_docks behind it is not taken instead, and neither is the selected trials_2, so
    /// the result is null. An empty tutorial task list, as in the other rows, is what counts as
    /// being out of the tutorial.
    /// </summary>
    [Theory]
    // the tutorial's first task while it is not complete; none once it is, whatever else is selected
    [InlineData("""{"tutorial": {"tasks": {"goto_docks": {}}}}""", "trials_2", "goto_docks")]
    [InlineData("""{"tutorial": {"tasks": {"miles_3": {"progress": 3}, "goto_docks": {}}}}""", "trials_2", null)]
    // out of the tutorial: the selected task, unless it is missing or collected
    [InlineData("""{"tutorial": {"tasks": {}}, "season": {"tasks": {"trials_2": {}}}}""", "trials_2", "trials_2")]
    [InlineData("""{"tutorial": {"tasks": {}}, "season": {"tasks": {"trials_2": {"collected": true}}}}""", "trials_2", null)]
    [InlineData("""{"tutorial": {"tasks": {}}, "season": {"tasks": {"trials_2": {}}}}""", "no_such_task", null)]
    [InlineData("""{"tutorial": {"tasks": {}}, "season": {"tasks": {"trials_2": {}}}}""", null, null)]
    public void The_active_task_is_the_tutorials_first_or_the_selected_one(string season, string? selected, string? expected)
    {
        using var scene = new Scene();
        scene.SetSeason(season);
        scene.Season.SelectedTask = selected;
        // Read before the step on purpose: the active task follows the season data directly, while
        // Target() needs the next frame.
        Assert.Equal(expected, TaskNavigationManager.GetActiveTask()?.DefId);
        scene.Step();
        Assert.Equal(expected, scene.Target());
    }

    [Fact]
    public void A_pending_tutorial_dialog_holds_the_guidance_back()
    {
        using var scene = new Scene();
        // Level 1 is ahead of the last dialog shown, 0, so a dialog is pending. Setting the field
        // to 1 further down closes that gap and releases the guidance.
        scene.SetSeason("""{"tutorial": {"level": 1, "tasks": {"goto_docks": {}}}}""");
        var hud = new SceneObject("SeasonHud").AddComponent<SeasonPathHUDWidget>();
        hud.m_lastTutorialDialog = 0;
        Assert.True(hud.HasDialogPending);
        Assert.Null(TaskNavigationManager.GetActiveTask());
        scene.Step();
        Assert.Null(scene.Target());
        // Once the HUD has shown the step's dialog the guidance comes back.
        hud.m_lastTutorialDialog = 1;
        scene.Step();
        Assert.Equal("goto_docks", scene.Target());
    }

    [Theory]
    [InlineData(NetPlayer.eGameState.OPEN_WORLD, "trials_2")]
    [InlineData(NetPlayer.eGameState.TIME_TRIAL, null)]
    [InlineData(NetPlayer.eGameState.RACING, null)]
    [InlineData(NetPlayer.eGameState.CUSTOMISING_VEHICLE, null)]
    public void There_is_no_target_outside_the_open_world(NetPlayer.eGameState state, string? expected)
    {
        using var scene = new Scene();
        scene.SetSeason("""{"tutorial": {"tasks": {}}, "season": {"tasks": {"trials_2": {}}}}""");
        scene.Season.SelectedTask = "trials_2";
        // The season and the selection are the same in all four rows, so the game state alone
        // decides the result.
        scene.Player.m_gameState = state;
        scene.Step();
        Assert.Equal(expected, scene.Target());
    }

    [Theory]
    [InlineData("miles_3")]
    [InlineData("logins_3")]
    public void Tasks_without_a_place_in_the_world_are_never_guided_to(string selected)
    {
        using var scene = new Scene();
        scene.SetSeason("""{"tutorial": {"tasks": {}}, "season": {"tasks": {"miles_3": {}, "logins_3": {}}}}""");
        scene.Season.SelectedTask = selected;
        // The task is still the active one. It is dropped later, when the target is chosen, so
        // code that reads the active task must not assume it can be navigated to.
        Assert.Equal(selected, TaskNavigationManager.GetActiveTask()?.DefId);
        scene.Step();
        Assert.Null(scene.Target());
    }

    [Fact]
    public void The_target_is_worked_out_once_a_frame()
    {
        using var scene = new Scene();
        scene.SetSeason("""{"tutorial": {"tasks": {}}, "season": {"tasks": {"trials_2": {}, "stars_4": {}}}}""");
        scene.Season.SelectedTask = "trials_2";
        scene.Step();
        Assert.Equal("trials_2", scene.Target());
        // A change within the frame is seen on the next one.
        scene.Season.SelectedTask = "stars_4";
        // Still the old task: the answer was stored during the last step, and asking again does
        // not recompute it.
        Assert.Equal("trials_2", scene.Target());
        scene.Step();
        Assert.Equal("stars_4", scene.Target());
    }

    [Fact]
    public void Without_a_target_the_details_are_the_origin_and_no_car_and_the_call_succeeds()
    {
        using var scene = new Scene();
        scene.SetSeason("""{"tutorial": {"tasks": {}}}""");
        scene.Step();
        // The call returns true even with no target, so a caller cannot use the return value to
        // tell whether there is one.
        Assert.True(scene.Navigation.GetTargetTaskDetails(out Vector3 at, out bool car));
        Assert.Equal(Vector3.Zero, at);
        Assert.False(car);
    }
}
