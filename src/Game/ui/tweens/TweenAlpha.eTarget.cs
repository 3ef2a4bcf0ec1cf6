/*
 * Chooses the alpha that TweenAlpha.value reads and writes; an undefined number reads 1 and writes
 * nothing.
 */
namespace KV;

public partial class TweenAlpha
{
    public enum eTarget
    {
        CanvasRenderer = 0,
        CanvasGroup = 1,
        Graphic = 2,
    }
}
