using System.Numerics;

namespace Kerbside.Engine.Ui;

/// <summary>One graphic under the pointer, with what the hits are sorted by.</summary>
public readonly record struct UiHit(
    SceneObject? Object,
    Graphic? Graphic,
    GraphicRaycaster? Raycaster,
    float Distance,
    int RenderGroup,
    int SortingOrder,
    int Depth,
    int Index,
    Vector2 ScreenPosition,
    Vector3 WorldPosition)
{
    public bool IsValid => Object is not null && Raycaster is not null;
}
