/*
 * Checks that LockPosition overwrites just the locked axes of an object's position when the host
 * steps a frame.
 */
using System.Numerics;
using Kerbside.Engine;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Foundation;

public class LockPositionTests
{
    [Fact]
    public void Locked_axes_follow_the_pinned_position_and_the_others_stay_free()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("Marker");
        var lockPosition = o.AddComponent<LockPosition>();
        lockPosition.m_lockY = true;
        // X and Z differ from the object's own 3 and 4, so copying an unlocked axis would show up
        // in the result.
        lockPosition.m_position = new Vector3(9, 1, 9);
        o.Transform.Position = new Vector3(3, 7, 4);
        host.Step();
        Assert.Equal(new Vector3(3, 1, 4), o.Transform.Position);
    }

    [Fact]
    public void With_no_axis_locked_the_object_never_moves()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("Marker");
        o.AddComponent<LockPosition>().m_position = new Vector3(9, 9, 9);
        o.Transform.Position = new Vector3(3, 7, 4);
        // An equal position alone could hide a redundant write; the unchanged version shows that
        // the transform was not touched over three frames.
        int version = o.Transform.Version;
        host.Step(3);
        Assert.Equal(new Vector3(3, 7, 4), o.Transform.Position);
        Assert.Equal(version, o.Transform.Version);
    }
}
