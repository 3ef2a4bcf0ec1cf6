namespace Kerbside.Engine.Ui;

/// <summary>Where text sits in its rectangle: row (upper, middle, lower) then column.</summary>
public enum TextAnchor
{
    UpperLeft,
    UpperCentre,
    UpperRight,
    MiddleLeft,
    MiddleCentre,
    MiddleRight,
    LowerLeft,
    LowerCentre,
    LowerRight,
}
