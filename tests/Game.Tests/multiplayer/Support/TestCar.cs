/*
 * Gives replication tests an object whose fields and counters show what reached it, with reads and
 * writes going through NetSyncer under the same two keys.
 */
using System.Numerics;
using KVNet;

namespace Kerbside.Game.Tests.Multiplayer.Support;

/// <summary>The least networked object: a position ("p", decimetres) and a colour ("col").</summary>
internal sealed class TestCar : NetObject
{
    public Vector3 Position;
    public string Colour = "red";
    public int RemoteInits;
    public int Reads;
    public Dictionary<string, object?>? ConnectedReply;

    public override void InitRemote()
    {
        // A remote creation also performs a read, so Reads goes up together with RemoteInits.
        RemoteInits++;
        ReadNetUpdate();
    }

    public override void Connected(Dictionary<string, object?> reply) => ConnectedReply = reply;

    public override void ReadNetUpdate()
    {
        Reads++;
        NetSyncer.ReadUpdatedData("p", ref Position, 10);
        // Assigned only when the syncer reports a value, so Colour otherwise keeps its last one.
        if (NetSyncer.ReadUpdatedData("col", out string colour)) Colour = colour;
    }

    public override void WriteNetUpdate()
    {
        NetSyncer.UpdateData("p", Position, 10);
        NetSyncer.UpdateData("col", Colour);
    }
}
