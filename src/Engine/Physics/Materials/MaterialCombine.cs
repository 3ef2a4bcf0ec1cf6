namespace Kerbside.Engine.Physics;

/// <summary>How two touching materials' values are combined; where the two differ the later entry wins.</summary>
public enum MaterialCombine
{
    Average = 0,
    Minimum = 1,
    Multiply = 2,
    Maximum = 3,
}
