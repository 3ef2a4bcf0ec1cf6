/*
 * Selects the axes SafeArea limits; an unselected axis spans the screen.
 */
namespace KV;

public partial class SafeArea
{
    public enum eAxis
    {
        X_AXIS = 0,
        Y_AXIS = 1,
        BOTH = 2,
    }
}
