/*
 * Runs the net update from the frame callback, puts a newly created car on a scene object of its
 * own, and destroys that whole scene object when the car goes.
 */
using Kerbside.Engine;
using KVNet;

namespace Kerbside.TestSupport.Game.Multiplayer;

/// <summary>The "vehicles" route with <see cref="PeerCar"/>s; remote cars it destroys are counted.</summary>
public sealed class PeerCarManager : NetObjectManager
{
    public int DestroyedCount { get; private set; }

    protected override void OnFrame() => NetUpdate();

    /// <summary>The remote cars held now.</summary>
    public IEnumerable<PeerCar> RemoteCars => Objects.Values.OfType<PeerCar>().Where(c => !LocalObjects.Contains(c));

    protected override NetObject? CreateNetObject(Dictionary<string, object?> data) => new SceneObject("remote car").AddComponent<PeerCar>();

    /// <summary>
    /// Feeds the new data to the car already held and returns that same instance, so references to
    /// it stay valid and DestroyedCount does not move.
    /// </summary>
    protected override NetObject RecreateNetObject(NetObject existing, Dictionary<string, object?> data)
    {
        existing._ReadNetUpdate(data);
        return existing;
    }

    protected override void DestroyNetObject(NetObject netObject)
    {
        DestroyedCount++;
        SceneObject.Destroy(netObject.SceneObject);
    }
}
