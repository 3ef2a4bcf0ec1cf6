using System.Drawing;

namespace Kerbside.Engine.Fsm;

/// <summary>A variable holding a rectangle (x, y, width, height).</summary>
public sealed class RectVariable : ValueVariable<RectangleF>
{
    public RectVariable(string name, RectangleF value = default) : base(name, value)
    {
    }

    public override VariableKind Kind => VariableKind.Rect;

    public override Variable Clone() => new RectVariable(Name, Value);
}
