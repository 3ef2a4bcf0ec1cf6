/*
 * Checks the layer numbers and the collision rules between layers. The first test compares names
 * with constants; the second drops a crate onto a ground box and sees whether it lands. The second
 * depends on real simulation steps, so the frame time, step count and starting heights belong
 * together.
 */
using System.Numerics;
using Kerbside.Content.Physics;
using Kerbside.Engine;
using Kerbside.Engine.Physics;

namespace Kerbside.Game.Tests.Content;

public class PhysicsLayerTests
{
    [Theory]
    [InlineData("VehicleToWorld", PhysicsLayers.VehicleToWorld)]
    [InlineData("VehicleToDrivableSurface", PhysicsLayers.VehicleToDrivableSurface)]
    [InlineData("NetworkVehicle", PhysicsLayers.NetworkVehicle)]
    [InlineData("Vehicle", PhysicsLayers.Vehicle)]
    [InlineData("DrivableCollision", PhysicsLayers.DrivableCollision)]
    [InlineData("WorldCollision", PhysicsLayers.WorldCollision)]
    [InlineData("Environments", PhysicsLayers.Environments)]
    [InlineData("VehicleTrigger", PhysicsLayers.VehicleTrigger)]
    [InlineData("Default", PhysicsLayers.Default)]
    [InlineData("Ignore Raycast", PhysicsLayers.IgnoreRaycast)]
    public void The_layers_game_code_names_are_registered(string name, int number)
    {
        // Code may use either the constant or the name, so the two must agree or objects would end
        // up on different layers.
        Assert.Equal(number, Layers.NameToLayer(name));
    }

    [Theory]
    [InlineData(PhysicsLayers.VehicleToDrivableSurface, PhysicsLayers.DrivableCollision, true)]
    [InlineData(PhysicsLayers.VehicleToDrivableSurface, PhysicsLayers.WorldCollision, false)]
    [InlineData(PhysicsLayers.VehicleToWorld, PhysicsLayers.WorldCollision, true)]
    [InlineData(PhysicsLayers.VehicleToWorld, PhysicsLayers.DrivableCollision, false)]
    [InlineData(PhysicsLayers.VehicleToWorld, PhysicsLayers.NetworkVehicle, true)]
    [InlineData(PhysicsLayers.NetworkVehicle, PhysicsLayers.DrivableCollision, false)]
    [InlineData(PhysicsLayers.NetworkVehicle, PhysicsLayers.NetworkVehicle, false)]
    [InlineData(PhysicsLayers.Vehicle, PhysicsLayers.Vehicle, true)]
    [InlineData(PhysicsLayers.Environments, PhysicsLayers.Environments, true)]
    public void A_scene_body_lands_only_on_what_its_layer_meets(int bodyLayer, int groundLayer, bool lands)
    {
        using var host = new HeadlessHost(new HeadlessOptions { FrameTime = 0.02f });
        var ground = new SceneObject("Ground") { Layer = groundLayer };
        // The box is 1 high, so a centre at -0.5 puts its top face at y 0.
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(20f, 1f, 20f);
        var crate = new SceneObject("Crate") { Layer = bodyLayer };
        crate.Transform.Position = new Vector3(0f, 1f, 0f);
        crate.AddComponent<BoxCollider>();
        crate.AddComponent<Rigidbody>();

        // Sixty frames of 0.02 s make 1.2 s. At 9.81 m/s² a free fall covers about 7 units in that
        // time, so a crate that meets nothing ends far below -2.
        host.Step(60);

        if (lands)
        {
            // The crate's centre rests half its height above the ground at y 0; comparing to one
            // decimal leaves room for solver error.
            Assert.Equal(0.5f, crate.Transform.Position.Y, 1);
        }
        else
        {
            Assert.True(crate.Transform.Position.Y < -2f, $"the crate on layer {bodyLayer} fell through layer {groundLayer}");
        }
    }
}
