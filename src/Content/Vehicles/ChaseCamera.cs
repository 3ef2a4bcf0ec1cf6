using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Content.Vehicles;

/// <summary>A plain follow camera for the drive scene until the game's driving camera exists: behind and above the car, easing after it.</summary>
public sealed class ChaseCamera : Component
{
    public Transform? Target { get; set; }

    public float Distance { get; set; } = 6.5f;

    public float Height { get; set; } = 2.3f;

    protected override void OnAfterFrame()
    {
        if (Target is null || Target.SceneObject.IsDestroyed)
        {
            return;
        }
        var forward = Target.Forward;
        forward.Y = 0f;
        forward = forward.LengthSquared() > 1e-4f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        var wanted = Target.Position - forward * Distance + Vector3.UnitY * Height;
        float follow = 1f - MathF.Exp(-6f * Time.DeltaTime);
        Transform.Position = Vector3.Lerp(Transform.Position, wanted, follow);
        Transform.LookAt(Target.Position + forward * 2f + Vector3.UnitY * 0.7f, Vector3.UnitY);
    }
}
