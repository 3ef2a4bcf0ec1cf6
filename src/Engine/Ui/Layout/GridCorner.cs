/*
 * GridLayoutGroup does arithmetic on these values, so their order matters.
 */
namespace Kerbside.Engine.Ui;

public enum GridCorner
{
    UpperLeft,
    UpperRight,
    LowerLeft,
    LowerRight,
}
