/*
 * Checks the two base classes that keep a list of live components per type. One lists a component
 * from creation to destruction, the other just while it is active. The lists are static, so they
 * outlast a single test unless the host's teardown empties them.
 */
using Kerbside.Engine;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Foundation;

public class TrackedObjectTests
{
    public class Cone : TrackedObject<Cone>
    {
    }

    public class Beacon : TrackedActiveObject<Beacon>
    {
    }

    [Fact]
    public void Created_instances_are_listed_until_destroyed()
    {
        using var host = new HeadlessHost();
        // Taken before anything exists and reused below, which shows that the returned list is a
        // live view.
        IReadOnlyList<Cone> view = Cone.GetInstances();
        var a = new SceneObject("A").AddComponent<Cone>();
        var b = new SceneObject("B").AddComponent<Cone>();
        Assert.Equal([a, b], view);
        a.Enabled = false;
        Assert.Equal([a, b], view);
        SceneObject.Destroy(a.SceneObject);
        host.Step();
        Assert.Equal([b], view);
    }

    [Fact]
    public void Active_instances_leave_the_list_when_disabled_and_come_back_when_enabled()
    {
        using var host = new HeadlessHost();
        IReadOnlyList<Beacon> view = Beacon.GetInstances();
        var a = new SceneObject("A").AddComponent<Beacon>();
        var b = new SceneObject("B").AddComponent<Beacon>();
        Assert.Equal([a, b], view);
        a.Enabled = false;
        Assert.Equal([b], view);
        a.Enabled = true;
        // Enabling appends at the end, so a comes back after b and the list order is not creation
        // order.
        Assert.Equal([b, a], view);
        // Deactivating the scene object counts the same as disabling the component.
        b.SceneObject.SetActive(false);
        Assert.Equal([a], view);
    }

    [Fact]
    public void A_host_teardown_empties_the_lists()
    {
        // The inner block disposes the host before the lists are checked.
        using (var host = new HeadlessHost())
        {
            new SceneObject("A").AddComponent<Cone>();
            new SceneObject("B").AddComponent<Beacon>();
        }
        Assert.Empty(Cone.GetInstances());
        Assert.Empty(Beacon.GetInstances());
    }
}
