/*
 * Tracks a layer's transition phase; requests matching the current direction are ignored.
 */
namespace KV;

public partial class FELayer
{
    public enum eState
    {
        TRANSITIONING_IN = 0,
        IN = 1,
        TRANSITIONING_OUT = 2,
        OUT = 3,
    }
}
