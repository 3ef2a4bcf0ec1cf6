/*
 * Direction of a navigation move; the zero value is Left, so holders have to set None themselves.
 */
namespace Kerbside.Engine.Ui;

public enum MoveDirection
{
    Left,
    Up,
    Right,
    Down,
    None,
}
