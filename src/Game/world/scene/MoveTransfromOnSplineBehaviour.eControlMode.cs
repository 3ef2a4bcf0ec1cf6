/*
 * Sets whether Parameter returns clip progress, eased progress or the position.
 */
namespace KV.Splines;

public partial class MoveTransfromOnSplineBehaviour
{
    public enum eControlMode
    {
        LINEAR = 0,
        SINE_IN_OUT = 1,
        CONTROL_CURVE = 2,
    }
}
