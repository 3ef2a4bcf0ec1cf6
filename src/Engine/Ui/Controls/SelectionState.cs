/*
 * Lists five mutually exclusive states; a field left unset reads Normal.
 */
namespace Kerbside.Engine.Ui;

public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Selected,
    Disabled,
}
