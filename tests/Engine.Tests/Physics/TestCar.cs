using System.Numerics;
using Kerbside.Engine.Physics;

namespace Kerbside.Engine.Tests.Physics;

/// <summary>A box body on four suspension wheels, 1000 kg, wheels 0.35 m, 0.3 m of travel.</summary>
internal sealed class TestCar
{
    public const float Mass = 1000f;
    public const float Spring = 35000f;
    public const float Radius = 0.35f;
    public const float Travel = 0.3f;

    public TestCar(PhysicsWorld world, Vector3 position, WheelCast cast = WheelCast.Ray)
    {
        Body = new PhysicsBody(Mass) { Name = "Car", Position = position };
        new BoxShape(new Vector3(1.8f, 0.5f, 4f)) { Name = "CarBody" }.AttachTo(Body);
        foreach (var (x, z) in new[] { (-0.8f, 1.4f), (0.8f, 1.4f), (-0.8f, -1.4f), (0.8f, -1.4f) })
        {
            var w = Body.AddWheel(new Vector3(x, 0f, z), Radius);
            w.SuspensionDistance = Travel;
            w.Spring = Spring;
            w.Damper = 4500f;
            w.Cast = cast;
        }
        world.AddBody(Body);
    }

    public PhysicsBody Body { get; }

    /// <summary>Height of the body's frame above the ground when the springs carry its weight.</summary>
    public static float RideHeight(float gravity = 9.81f) => Radius + Travel - Mass * gravity / (4f * Spring);
}
