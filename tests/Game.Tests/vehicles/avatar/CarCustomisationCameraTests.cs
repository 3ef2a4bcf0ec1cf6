/*
 * Checks which way CarCustomisationCamera looks in its views and how it frames the car. Some tests
 * go through the behaviour: Setup builds a local player car and activates the camera before the
 * test updates it. Others call the static Pose and FieldOfView with a transform, a box and the
 * free screen area. The car stands turned and away from the origin throughout, so a mix-up of
 * local and world axes shows.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Tests.Vehicles.Cameras;
using KV.CameraManager;

namespace Kerbside.Game.Tests.Vehicles.Avatar;

/// <summary>
/// The car views of the vehicle customise screen: each looks at the car from its point's direction (the slider sliding
/// it along the car), and stands so the whole car shows, filling the part of the screen the screen's panels leave free.
/// </summary>
public sealed class CarCustomisationCameraTests
{
    /// <summary>
    /// A row holds a view, a slider value and the view's point in the car's local space. Left
    /// slides that point along z from -4 at slider 0 to 4 at slider 1, and Right at 0.5 is midway.
    /// The Front and Rear rows are offset on x as well. Top with slider 7 expects the same point as
    /// with 1, because the slider is clamped.
    /// </summary>
    public static TheoryData<CarCustomisationCamera.eAngle, float, float, float, float> Views => new()
    {
        { CarCustomisationCamera.eAngle.Left, 0f, -5f, 1f, -4f },
        { CarCustomisationCamera.eAngle.Left, 1f, -5f, 1f, 4f },
        { CarCustomisationCamera.eAngle.Right, 0.5f, 5f, 1f, 0f },
        { CarCustomisationCamera.eAngle.Front, 0f, -4f, 2f, 5f },
        { CarCustomisationCamera.eAngle.Rear, 1f, 4f, 2f, -5f },
        { CarCustomisationCamera.eAngle.Top, 0f, 0f, 5f, -3f },
        { CarCustomisationCamera.eAngle.Top, 1f, 0f, 5f, 3f },
        { CarCustomisationCamera.eAngle.Top, 7f, 0f, 5f, 3f },
        { CarCustomisationCamera.eAngle.Default, 0.5f, 3f, 3f, 3f },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void Each_view_looks_from_its_point_and_shows_the_whole_car(CarCustomisationCamera.eAngle view, float slider, float x, float y, float z)
    {
        using var rig = new CameraRig();
        var (camera, car, behaviour) = Setup(rig, view);
        // Set after Setup, because activation puts the slider back to 0.5.
        behaviour.TweakSlider = slider;
        behaviour.UpdateCameraBehaviour(camera, 0f);
        // The car stands at (10, 0, 20) turned a quarter to the right: its local x is world -z, its z world x.
        Vector3 q = car.Transform.TransformPoint(new Vector3(x, y, z));
        // Only the direction is compared, as the distance depends on fitting the car to the
        // screen. In the first row (-5, 1, -4) becomes (6, 1, 25) in the world, so the camera must
        // look along (4, -1, -5). A dot product above 0.999 allows about 2.5 degrees.
        Vector3 toward = Vector3.Normalize(car.Transform.Position - q);
        Assert.True(Vector3.Dot(camera.Transform.Forward, toward) > 0.999f, $"looks along {camera.Transform.Forward}, not {toward}");
        // For the row with 7 this shows that the clamped value is stored back in the behaviour.
        Assert.InRange(behaviour.TweakSlider, 0f, 1f);
    }

    [Theory]
    [MemberData(nameof(Views))]
    public void The_car_fills_the_free_part_of_the_screen_and_stays_inside_it(CarCustomisationCamera.eAngle view, float slider, float x, float y, float z)
    {
        // The expected point serves the direction test; the parameters are here because both tests
        // share the same rows.
        _ = (x, y, z);
        var car = new SceneObject("Car");
        car.Transform.SetPositionAndRotation(new Vector3(10f, 0f, 20f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f));
        (Vector3 Min, Vector3 Max) box = (new Vector3(-0.9f, 0f, -2.2f), new Vector3(0.9f, 1.4f, 2.2f));
        // Panels on the left third and the right quarter, a footer along the bottom seventh.
        var free = new Vector4(0.3f, 0.15f, 0.75f, 1f);
        const float fov = 42f, aspect = 4f / 3f;
        (Vector3 position, Quaternion rotation) = CarCustomisationCamera.Pose(car.Transform, view, slider, box, free, fov, aspect);
        // Projects the box independently of Pose. The matrices are left-handed because the camera
        // looks along +z, and the view comes before the projection below because System.Numerics
        // multiplies row vectors.
        Matrix4x4 view4 = Matrix4x4.CreateLookAtLeftHanded(position, position + Vector3.Transform(Vector3.UnitZ, rotation), Vector3.Transform(Vector3.UnitY, rotation));
        Matrix4x4 projection = Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(fov * MathF.PI / 180f, aspect, 0.1f, 100f);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            // Bits 0, 1 and 2 of i pick the low or high x, y and z, so i = 5 is high x, low y,
            // high z.
            var corner = new Vector3((i & 1) == 0 ? box.Min.X : box.Max.X, (i & 2) == 0 ? box.Min.Y : box.Max.Y, (i & 4) == 0 ? box.Min.Z : box.Max.Z);
            Vector4 clip = Vector4.Transform(new Vector4(car.Transform.TransformPoint(corner), 1f), view4 * projection);
            // Dividing by W gives -1 to 1, mapped here to 0 to 1 from the lower left, the same
            // space as free with its left, bottom, right and top.
            var viewport = new Vector2(clip.X / clip.W * 0.5f + 0.5f, clip.Y / clip.W * 0.5f + 0.5f);
            min = Vector2.Min(min, viewport);
            max = Vector2.Max(max, viewport);
        }
        Assert.True(min.X >= free.X - 1e-3f && min.Y >= free.Y - 1e-3f && max.X <= free.Z + 1e-3f && max.Y <= free.W + 1e-3f,
            $"the car spans {min}..{max}, outside {free}");
        // Standing very far off would also keep the car inside, so its larger share must exceed
        // 0.6. One direction is enough, since the car and the free area differ in shape.
        float across = (max.X - min.X) / (free.Z - free.X), up = (max.Y - min.Y) / (free.W - free.Y);
        Assert.True(MathF.Max(across, up) > 0.6f, $"the car fills only {across:0.00} across and {up:0.00} up of the free part");
    }

    [Theory]
    [InlineData(CarCustomisationCamera.eAngle.Rear, 4f / 3f)]
    [InlineData(CarCustomisationCamera.eAngle.Rear, 5f / 4f)]
    [InlineData(CarCustomisationCamera.eAngle.Front, 4f / 3f)]
    [InlineData(CarCustomisationCamera.eAngle.Left, 5f / 4f)]
    [InlineData(CarCustomisationCamera.eAngle.Default, 4f / 3f)]
    public void On_a_screen_narrower_than_16_9_a_view_opens_its_field_rather_than_standing_farther_off(CarCustomisationCamera.eAngle view, float aspect)
    {
        var car = new SceneObject("Car");
        car.Transform.SetPositionAndRotation(new Vector3(10f, 0f, 20f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f));
        (Vector3 Min, Vector3 Max) box = (new Vector3(-0.9f, 0f, -2.2f), new Vector3(0.9f, 1.4f, 2.2f));
        const float wideFov = 42f, wide = 16f / 9f;
        // The panels keep their width in the layers' units (which scale with the height): a 380-unit left panel.
        static Vector4 Free(float a) => new(380f / (1080f * a), 0.12f, 1f, 1f);
        // Each aspect gets its own field and free area. The 380-unit panel takes 380 / 1920 = 0.20
        // of the width at 16:9 but 380 / 1440 = 0.26 at 4:3, so with an unchanged field the camera
        // would have to back away to fit the car.
        float Distance(float a) =>
            (CarCustomisationCamera.Pose(car.Transform, view, 0.5f, box, Free(a), CarCustomisationCamera.FieldOfView(wideFov, a), a).Position - car.Transform.Position).Length();
        Assert.Equal(wideFov, CarCustomisationCamera.FieldOfView(wideFov, wide), 3);
        Assert.Equal(wideFov, CarCustomisationCamera.FieldOfView(wideFov, 21f / 9f), 3);
        Assert.True(CarCustomisationCamera.FieldOfView(wideFov, aspect) > wideFov);
        // Up to 15 percent more distance than at 16:9 is accepted; the wider field has to absorb
        // the rest.
        Assert.True(Distance(aspect) <= Distance(wide) * 1.15f, $"the view stands {Distance(aspect):0.0} m off at {aspect:0.00}, {Distance(wide):0.0} m at 16:9");
    }

    [Fact]
    public void Activation_resets_the_slider_and_takes_the_local_car()
    {
        using var rig = new CameraRig();
        var (camera, car, behaviour) = Setup(rig, CarCustomisationCamera.eAngle.Default);
        // Setup has already activated the camera once, so this moves the slider away from 0.5 and
        // the second activation has to restore it.
        behaviour.TweakSlider = 0.1f;
        behaviour.CameraActivated(camera);
        Assert.Equal(0.5f, behaviour.TweakSlider);
        Assert.Same(car, behaviour.m_vehicle);
    }

    private static (VirtualCamera, RaceCar, CarCustomisationCamera) Setup(CameraRig rig, CarCustomisationCamera.eAngle view)
    {
        var carObject = new SceneObject("Car");
        carObject.Transform.SetPositionAndRotation(new Vector3(10f, 0f, 20f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f));
        carObject.AddComponent<Kerbside.Engine.Physics.Rigidbody>();
        var car = carObject.AddComponent<RaceCar>();
        var world = new SceneObject("World").AddComponent<WorldNetController>();
        // The car must be the local player's vehicle before activation, which is when the
        // behaviour takes it as m_vehicle.
        world.SetLocalPlayerVehicle(carObject.AddComponent<NetVehicle>());
        var (camera, _) = rig.AddCamera("customise_" + view, Vector3.Zero);
        var behaviour = camera.SceneObject.AddComponent<CarCustomisationCamera>();
        behaviour.m_angle = view;
        behaviour.CameraActivated(camera);
        return (camera, car, behaviour);
    }
}
