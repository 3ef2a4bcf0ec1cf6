/*
 * Selects, per axis, which reported size ContentSizeFitter applies, if any.
 */
namespace Kerbside.Engine.Ui;

public enum FitMode
{
    Unconstrained,
    MinSize,
    PreferredSize,
}
