using Kerbside.Engine;
using Kerbside.Engine.Timeline;

namespace KV.Splines;

/// <summary>A timeline track of spline-moving clips, bound to the transform they move.</summary>
public class MoveTransfromOnSplineTrack : Track
{
    public MoveTransfromOnSplineTrack(string name = "Move on spline")
        : base(name)
    {
    }

    public override Type? BindingType => typeof(Transform);
}
