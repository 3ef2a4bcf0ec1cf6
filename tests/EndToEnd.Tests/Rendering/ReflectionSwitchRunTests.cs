using Kerbside.Content.World;
using Kerbside.EndToEnd.Tests.Census;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.EndToEnd.Tests.Rendering;

/// <summary>
/// In the booted world: the tier's choice of reflection map is in force, the developer's switch shows the six-face cube
/// capture riding with the player's car (which the world's reflections then borrow), and the tier's choice comes back.
/// </summary>
[Collection(BootedWorldCollection.Name)]
public sealed class ReflectionSwitchRunTests(BootedWorld world)
{
    [Fact]
    public void The_cube_capture_rides_with_the_players_car_when_switched_on_and_the_tiers_choice_comes_back()
    {
        EnvmapManager manager = EnvmapManager.Instance!;
        EnvmapManager.eState tiers = EnvmapManager.StateForTier(DeviceSettings.CurrentPerformance);
        Assert.True(world.Client.Pump(() => manager.State == tiers, 10), "the tier's choice " + tiers + " was never in force: " + manager.State);
        NetVehicle car = WorldNetController.Instance!.LocalPlayerVehicle!;
        try
        {
            RenderingDebugSection.ShowReflections(EnvmapManager.eState.Dynamic);
            EnvmapDynamic? Own() => car.GetComponentsInChildren<EnvmapDynamic>().FirstOrDefault(c => c.Name == EnvmapDynamic.k_localCaptureName);
            Assert.True(world.Client.Pump(() => Own()?.Cubemap != null && manager.ActiveEnvmap == Own()!.Cubemap, 10),
                "the world never borrowed the car's cube capture: " + manager.ActiveEnvmap?.Name);
            Assert.IsType<CubeMap>(manager.ActiveEnvmap);
            int renders = Own()!.RenderedMasks.Count;
            Assert.True(world.Client.Pump(() => Own()!.RenderedMasks.Count > renders + 2, 5), "the cube capture is not refreshed frame by frame");
        }
        finally
        {
            RenderingDebugSection.ShowReflections(EnvmapManager.eState.None);
            manager.Refresh();
        }
        Assert.True(world.Client.Pump(() => manager.State == tiers, 10), "the tier's choice did not come back");
        Assert.DoesNotContain(car.GetComponentsInChildren<EnvmapDynamic>(), c => c.Name == EnvmapDynamic.k_localCaptureName);
    }
}
