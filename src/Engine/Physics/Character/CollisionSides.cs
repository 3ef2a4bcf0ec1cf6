namespace Kerbside.Engine.Physics;

/// <summary>Where a character's last move touched something.</summary>
[Flags]
public enum CollisionSides
{
    None = 0,
    Sides = 1,
    Above = 2,
    Below = 4,
}
