/*
 * ColourOnly affects writes alone: the setter keeps the target's present alpha, while reads return
 * the full colour.
 */
namespace KV;

public partial class TweenColour
{
    public enum eType
    {
        ColourAndAlpha = 0,
        ColourOnly = 1,
    }
}
