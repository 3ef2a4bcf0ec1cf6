/*
 * Lists three mutually exclusive choices; a field left unset reads None.
 */
namespace Kerbside.Engine.Ui;

public enum SelectableTransition
{
    None,
    ColourTint,
    SpriteSwap,
}
