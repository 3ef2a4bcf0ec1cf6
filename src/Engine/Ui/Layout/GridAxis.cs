/*
 * Sets whether GridLayoutGroup fills row by row or column by column.
 */
namespace Kerbside.Engine.Ui;

public enum GridAxis
{
    Horizontal,
    Vertical,
}
