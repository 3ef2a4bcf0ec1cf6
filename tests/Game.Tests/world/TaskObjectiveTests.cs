/*
 * Checks where TaskNavigationManager guides the player for a given task, whether a car is needed,
 * and which task types have a place in the world at all. Make builds each task from a definition
 * through TaskList.TaskFactory, and the tests pass it to ObjectiveOf or HasPlaceInWorld. The tests
 * that look something up in a scene open a HeadlessHost first, while the HasPlaceInWorld cases
 * need only the task.
 */
using System.Numerics;
using DovikTasks;
using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Kerbside.Game.Tests.Game;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.World;

public class TaskObjectiveTests
{
    private static DovikTasks.Task Make(eTaskTypes type, string location = "")
    {
        // A goto_loc task needs the derived definition because only that one is given a location
        // id here; other types ignore the location argument.
        TaskDefinition definition = type == eTaskTypes.goto_loc
            ? new GotoTaskDefinition { m_id = "t1", m_type = type, m_locationId = location }
            : new TaskDefinition { m_id = "t1", m_type = type };
        return TaskList.TaskFactory(new TaskList("season"), definition)!;
    }

    [Fact]
    public void A_go_to_task_aims_at_the_centre_of_its_locations_first_collider()
    {
        using var host = new HeadlessHost();
        var place = new SceneObject("Cafe");
        place.AddComponent<WorldLocation>().m_locationId = "cafe";
        var volume = new SceneObject("Volume");
        volume.Transform.SetParent(place.Transform, keepWorldPose: false);
        volume.Transform.Position = new Vector3(40f, 1f, -20f);
        volume.AddComponent<BoxCollider>().Size = new Vector3(4f, 2f, 4f);
        host.Step();

        Assert.True(TaskNavigationManager.ObjectiveOf(Make(eTaskTypes.goto_loc, "cafe"), Vector3.Zero, out Vector3 at, out bool car));
        Assert.True(car);
        Assert.Equal(40f, at.X, 2);
        Assert.Equal(-20f, at.Z, 2);
        // The call reuses the variable that still holds (40, 1, -20), so the zero checked next
        // proves that a failed lookup overwrites its out value.
        Assert.False(TaskNavigationManager.ObjectiveOf(Make(eTaskTypes.goto_loc, "nowhere"), Vector3.Zero, out at, out _));
        Assert.Equal(Vector3.Zero, at);
    }

    [Theory]
    [InlineData(eTaskTypes.vehicles_bought, false)]
    [InlineData(eTaskTypes.time_trials, true)]
    [InlineData(eTaskTypes.apply_customisation, true)]
    public void Only_the_showroom_task_needs_no_car_and_an_activity_not_found_is_no_target(eTaskTypes type, bool needsCar)
    {
        // The scene holds no activities, so each lookup fails, yet the car flag must still be set
        // by task type.
        using var host = new HeadlessHost();
        Assert.False(TaskNavigationManager.ObjectiveOf(Make(type), Vector3.Zero, out _, out bool car));
        Assert.Equal(needsCar, car);
    }

    [Theory]
    [InlineData(eTaskTypes.miles_driven, false)]
    [InlineData(eTaskTypes.daily_logins, false)]
    [InlineData(eTaskTypes.set_player_name, false)]
    [InlineData(eTaskTypes.apply_upgrades, false)]
    [InlineData(eTaskTypes.goto_loc, true)]
    [InlineData(eTaskTypes.stars_won, true)]
    public void Tasks_counted_anywhere_have_no_place_to_guide_to(eTaskTypes type, bool guided) =>
        Assert.Equal(guided, TaskNavigationManager.HasPlaceInWorld(Make(type)));
}
