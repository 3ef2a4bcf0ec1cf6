/*
 * Selects the dimension RectTransform.SetSizeWithCurrentAnchors resizes; its int cast needs
 * Horizontal to stay 0.
 */
namespace Kerbside.Engine.Ui;

public enum RectAxis
{
    Horizontal,
    Vertical,
}
