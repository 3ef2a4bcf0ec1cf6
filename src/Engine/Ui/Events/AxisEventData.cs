using System.Numerics;

namespace Kerbside.Engine.Ui;

/// <summary>A navigation move: the direction and the raw axis values.</summary>
public sealed class AxisEventData : UiEventData
{
    public AxisEventData(EventSystem? eventSystem) : base(eventSystem) { }

    public Vector2 MoveVector { get; set; }
    public MoveDirection MoveDirection { get; set; } = MoveDirection.None;
}
