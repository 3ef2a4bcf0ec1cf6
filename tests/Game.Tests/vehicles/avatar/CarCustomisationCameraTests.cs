using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Tests.Vehicles.Cameras;
using KV.CameraManager;

namespace Kerbside.Game.Tests.Vehicles.Avatar;

/// <summary>The car views of the vehicle customise screen: 5 m from the car toward each view's point, the slider sliding it along the car.</summary>
public sealed class CarCustomisationCameraTests
{
    [Theory]
    [InlineData(CarCustomisationCamera.eAngle.Left, 0f, 5f, 1f, -4f)]
    [InlineData(CarCustomisationCamera.eAngle.Left, 1f, 5f, 1f, 4f)]
    [InlineData(CarCustomisationCamera.eAngle.Right, 0.5f, -5f, 1f, 0f)]
    [InlineData(CarCustomisationCamera.eAngle.Front, 0f, -4f, 2f, 5f)]
    [InlineData(CarCustomisationCamera.eAngle.Rear, 1f, 4f, 2f, -5f)]
    [InlineData(CarCustomisationCamera.eAngle.Top, 0f, 0f, 5f, -3f)]
    [InlineData(CarCustomisationCamera.eAngle.Top, 1f, 0f, 5f, 3f)]
    [InlineData(CarCustomisationCamera.eAngle.Top, 7f, 0f, 5f, 3f)]
    public void Each_view_stands_five_metres_toward_its_point_looking_at_the_car(CarCustomisationCamera.eAngle view, float slider, float x, float y, float z)
    {
        using var rig = new CameraRig();
        var (camera, car, behaviour) = Setup(rig, view);
        behaviour.TweakSlider = slider;
        behaviour.UpdateCameraBehaviour(camera, 0f);
        // The car stands at (10, 0, 20) turned a quarter to the right: its local x is world -z, its z world x.
        Vector3 q = car.Transform.TransformPoint(new Vector3(x, y, z));
        Vector3 expected = car.Transform.Position + 5f * Vector3.Normalize(q - car.Transform.Position);
        Assert.True(Vector3.Distance(expected, camera.Transform.Position) < 1e-3f, $"{camera.Transform.Position} instead of {expected}");
        Assert.True(Vector3.Dot(camera.Transform.Forward, Vector3.Normalize(car.Transform.Position - camera.Transform.Position)) > 0.999f);
        Assert.InRange(behaviour.TweakSlider, 0f, 1f);
    }

    [Fact]
    public void The_default_view_stands_at_its_point_and_activation_resets_the_slider()
    {
        using var rig = new CameraRig();
        var (camera, car, behaviour) = Setup(rig, CarCustomisationCamera.eAngle.Default);
        behaviour.TweakSlider = 0.1f;
        behaviour.CameraActivated(camera);
        Assert.Equal(0.5f, behaviour.TweakSlider);
        Assert.Same(car, behaviour.m_vehicle);
        Assert.True(Vector3.Distance(car.Transform.TransformPoint(new Vector3(3f, 3f, 3f)), camera.Transform.Position) < 1e-3f);
    }

    private static (VirtualCamera, RaceCar, CarCustomisationCamera) Setup(CameraRig rig, CarCustomisationCamera.eAngle view)
    {
        var carObject = new SceneObject("Car");
        carObject.Transform.SetPositionAndRotation(new Vector3(10f, 0f, 20f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f));
        carObject.AddComponent<Kerbside.Engine.Physics.Rigidbody>();
        var car = carObject.AddComponent<RaceCar>();
        var world = new SceneObject("World").AddComponent<WorldNetController>();
        world.SetLocalPlayerVehicle(carObject.AddComponent<NetVehicle>());
        var (camera, _) = rig.AddCamera("customise_" + view, Vector3.Zero);
        var behaviour = camera.SceneObject.AddComponent<CarCustomisationCamera>();
        behaviour.m_angle = view;
        behaviour.CameraActivated(camera);
        return (camera, car, behaviour);
    }
}
