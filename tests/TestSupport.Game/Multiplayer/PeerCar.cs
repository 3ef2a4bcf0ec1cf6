using System.Numerics;
using KVNet;

namespace Kerbside.TestSupport.Game.Multiplayer;

/// <summary>A networked object with a position ("p") and a label ("name"), as the end-to-end runs replicate it.</summary>
public sealed class PeerCar : NetObject
{
    public Vector3 Position;
    public string Label = "";
    public int Updates;

    public override void InitRemote() => ReadNetUpdate();

    public override void Connected(Dictionary<string, object?> reply)
    {
    }

    public override void ReadNetUpdate()
    {
        Updates++;
        NetSyncer.ReadUpdatedData("p", ref Position, 10);
        if (NetSyncer.ReadUpdatedData("name", out string label)) Label = label;
    }

    public override void WriteNetUpdate()
    {
        NetSyncer.UpdateData("p", Position, 10);
        NetSyncer.UpdateData("name", Label);
    }
}
