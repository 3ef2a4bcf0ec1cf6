using System.Numerics;

namespace Kerbside.Engine.Audio;

/// <summary>Where the ears are, and how loud everything is for them.</summary>
public readonly record struct AudioListenerPose(Vector3 Position, Quaternion Rotation)
{
    public static AudioListenerPose Origin => new(Vector3.Zero, Quaternion.Identity);
}
