/*
 * Mouse button of a pointer, ordered as input buttons 0 to 2; touches count as Left.
 */
namespace Kerbside.Engine.Ui;

public enum PointerButton
{
    Left,
    Right,
    Middle,
}
