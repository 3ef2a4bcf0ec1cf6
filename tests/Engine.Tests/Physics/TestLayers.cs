using Kerbside.Engine.Physics;

namespace Kerbside.Engine.Tests.Physics;

/// <summary>
/// A layer table of the physics tests' own: a car's body and wheel groups, a road, walls, props and gates. The wheel
/// group meets only the road; the body group meets walls, props, gates and the default layer.
/// </summary>
internal static class TestLayers
{
    public const int Body = 8;
    public const int Wheels = 9;
    public const int Road = 12;
    public const int Wall = 13;
    public const int Props = 14;
    public const int Gate = 15;

    public static PhysicsLayerTable Table()
    {
        var table = new PhysicsLayerTable()
            .Name(Body, "Body")
            .Name(Wheels, "Wheels")
            .Name(Road, "Road")
            .Name(Wall, "Wall")
            .Name(Props, "Props")
            .Name(Gate, "Gate");
        var m = table.Matrix;
        for (int other = 0; other < Layers.Count; other++)
        {
            m.SetCollides(Body, other, false);
            m.SetCollides(Wheels, other, false);
        }
        m.SetCollides(Wheels, Road, true);
        foreach (int other in new[] { Layers.Default, Wall, Props, Gate })
        {
            m.SetCollides(Body, other, true);
        }
        return table;
    }

    public static uint Mask(params int[] layers)
    {
        uint mask = 0;
        foreach (int l in layers)
        {
            mask |= 1u << l;
        }
        return mask;
    }
}
