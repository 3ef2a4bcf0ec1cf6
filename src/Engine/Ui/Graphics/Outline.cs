using System.Numerics;

namespace Kerbside.Engine.Ui;

/// <summary>A shadow in four diagonal directions: a coloured edge around the graphic.</summary>
public sealed class Outline : Shadow
{
    protected override IEnumerable<Vector2> Offsets()
    {
        var d = EffectDistance;
        yield return new Vector2(d.X, d.Y);
        yield return new Vector2(d.X, -d.Y);
        yield return new Vector2(-d.X, d.Y);
        yield return new Vector2(-d.X, -d.Y);
    }
}
