using System.Numerics;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.Rendering.Gpu;

namespace Kerbside.Engine.Tests.Rendering;

/// <summary>The sphere each draw is culled by, worked out once a frame, and the view volume that tests it.</summary>
public class CullingSphereTests
{
    public static TheoryData<string, Matrix4x4> Poses => new()
    {
        { "still", Matrix4x4.Identity },
        { "moved", Matrix4x4.CreateTranslation(12f, -3f, 40f) },
        { "turned and moved", Matrix4x4.CreateFromYawPitchRoll(0.7f, -0.3f, 1.9f) * Matrix4x4.CreateTranslation(-5f, 2f, 9f) },
        { "stretched, turned, moved", Matrix4x4.CreateScale(0.25f, 3f, 1.5f) * Matrix4x4.CreateRotationY(2.4f) * Matrix4x4.CreateTranslation(100f, 0.5f, -60f) },
        { "mirrored", Matrix4x4.CreateScale(-1f, 1f, 1f) * Matrix4x4.CreateRotationX(0.4f) },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void An_items_sphere_is_the_one_around_its_bounds_corners_transformed(string pose, Matrix4x4 world)
    {
        // Off-centre bounds, as a car body's are.
        var mesh = MeshShapes.Box(new Vector3(1.8f, 1.3f, 4.2f));
        mesh.Vertices = mesh.Vertices.Select(v => v + new Vector3(0.2f, 0.65f, -0.4f)).ToArray();
        mesh.RecalculateBounds();
        var item = new DrawItem(mesh, 0, new Material(Shader.Find(BuiltinShaders.Lit)!), world, null, 0, ShadowCasting.On, true);

        var box = mesh.Bounds.Transformed(world);
        var sphere = GpuMath.WorldSphere(item);
        Assert.True(Vector3.Distance(box.Center, new Vector3(sphere.X, sphere.Y, sphere.Z)) < 1e-4f, $"{pose}: centre {sphere} against {box.Center}");
        Assert.True(MathF.Abs(box.Extents.Length() - sphere.W) < 1e-4f, $"{pose}: radius {sphere.W} against {box.Extents.Length()}");
    }

    [Theory]
    [InlineData(0f, 0f, 10f, 0.5f, true)]     // straight ahead
    [InlineData(0f, 0f, -10f, 0.5f, false)]   // behind
    [InlineData(0f, 0f, -10f, 10.5f, true)]   // behind, but large enough to reach the near plane
    [InlineData(30f, 0f, 10f, 1f, false)]     // far off to the side
    [InlineData(30f, 0f, 10f, 25f, true)]     // off to the side, reaching in
    [InlineData(0f, 0f, 150f, 1f, false)]     // past the far plane
    public void A_view_volume_keeps_what_reaches_into_it_as_the_one_off_test_does(float x, float y, float z, float radius, bool seen)
    {
        var view = CameraView.Looking(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, 0.1f, 100f, 16f / 9f, CameraClearMode.SolidColour, Colour.Black, -1);
        var viewProjection = GpuMath.GpuView(view.ViewMatrix) * GpuMath.Projection(view, view.Aspect);
        var volume = new ViewVolume(viewProjection);
        Assert.Equal(seen, volume.SphereVisible(new Vector4(x, y, z, radius)));
        Assert.Equal(seen, GpuMath.SphereVisible(viewProjection, new Vector3(x, y, z), radius));
    }
}
