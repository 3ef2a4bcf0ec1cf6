using System.Numerics;

namespace Kerbside.Engine.Ui;

/// <summary>Decides whether a hit test at a screen point may reach graphics on or below its object.</summary>
public interface IRaycastFilter
{
    bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera);
}
