using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Physics;

namespace KV;

/// <summary>Turns its object at a steady rate (turns per second per axis), through its rigid body when it has one.</summary>
public class Spin : Component
{
    public Vector3 rotationsPerSecond = new(0, 0.1f, 0);
    public bool ignoreTimeScale;
    protected Rigidbody? mRb;
    protected Transform? mTrans;

    protected override void OnStart()
    {
        mTrans = Transform;
        mRb = GetComponent<Rigidbody>();
    }

    protected override void OnFrame()
    {
        if (mRb is not null || mTrans is null) return;
        float delta = ignoreTimeScale ? Time.UnscaledDeltaTime : Time.DeltaTime;
        mTrans.Rotation = mTrans.Rotation * Rotations.FromEuler(rotationsPerSecond * 360 * delta);
    }

    protected override void OnPhysicsStep()
    {
        if (mRb is null) return;
        mRb.Rotation = mRb.Rotation * Rotations.FromEuler(rotationsPerSecond * 360 * Time.FixedDeltaTime);
    }
}
