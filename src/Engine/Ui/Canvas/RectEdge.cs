/*
 * Selects the parent edge SetInsetAndSizeFromParentEdge pins to: Right and Top anchor at 1, the
 * others at 0.
 */
namespace Kerbside.Engine.Ui;

public enum RectEdge
{
    Left,
    Right,
    Top,
    Bottom,
}
