/*
 * Runs the replication update on every frame and supplies the create, refresh and destroy steps
 * for TestCar, logging cars so a test can check them.
 */
using Kerbside.Engine;
using KVNet;

namespace Kerbside.Game.Tests.Multiplayer.Support;

/// <summary>A replication manager of <see cref="TestCar"/>s that records what it made and destroyed.</summary>
internal sealed class TestCarManager : NetObjectManager
{
    public readonly List<TestCar> Created = new();
    public readonly List<NetObject> Destroyed = new();
    public bool Refuse { get; set; }

    protected override void OnFrame() => NetUpdate();

    protected override NetObject? CreateNetObject(Dictionary<string, object?> data)
    {
        // A refusal leaves Created untouched.
        if (Refuse) return null;
        var car = new SceneObject("remote car").AddComponent<TestCar>();
        Created.Add(car);
        return car;
    }

    protected override NetObject RecreateNetObject(NetObject existing, Dictionary<string, object?> data)
    {
        // The same object is refreshed and returned, so Created does not grow.
        existing._ReadNetUpdate(data);
        return existing;
    }

    protected override void DestroyNetObject(NetObject netObject)
    {
        // The log keeps the reference after its scene object is destroyed.
        Destroyed.Add(netObject);
        SceneObject.Destroy(netObject.SceneObject);
    }

    public bool IsPendingConnect => IsAwaitingConnect;
}
