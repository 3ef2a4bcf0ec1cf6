using System.Numerics;
using Kerbside.Engine;

/// <summary>A billboard turning about the vertical only, its forward axis pointing away from the main camera.</summary>
public class FaceCamera : Component
{
    protected override void OnFrame()
    {
        var main = Camera.Main;
        if (main == null)
        {
            return;
        }
        var away = Transform.Position - main.Transform.Position;
        away.Y = 0f;
        // With the camera straight above or below there is no heading to face: keep the last one.
        if (away.LengthSquared() < 1e-8f)
        {
            return;
        }
        Transform.Rotation = Rotations.LookRotation(away, Vector3.UnitY);
    }
}
