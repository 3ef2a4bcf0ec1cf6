/*
 * Chooses the colour TweenColour.value uses. Graphic is 1 here but 2 in TweenAlpha.eTarget, so
 * stored numbers are not interchangeable.
 */
namespace KV;

public partial class TweenColour
{
    public enum eTarget
    {
        CanvasRenderer = 0,
        Graphic = 1,
    }
}
