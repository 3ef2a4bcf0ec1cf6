using KV;

namespace Kerbside.Game.Tests.Ui;

/// <summary>A plain layer that remembers the depth the manager gave it.</summary>
public class TestLayer : FELayer
{
    public int Depth = -1;

    public override void SetDepth(int depth) => Depth = depth;
}
