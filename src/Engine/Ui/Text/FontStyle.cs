/*
 * Sets a text's base bold and italic, which closing markup tags cannot remove.
 */
namespace Kerbside.Engine.Ui;

public enum FontStyle
{
    Normal,
    Bold,
    Italic,
    BoldAndItalic,
}
