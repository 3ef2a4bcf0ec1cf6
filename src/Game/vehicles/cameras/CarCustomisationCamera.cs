using Kerbside.Engine;

/// <summary>
/// A view of the car on the customisation screen. Only the views themselves live here so far: the
/// catalogue names a view for each default decal placement, and as bits they are the sides a decal
/// may cover. The camera's behaviour arrives with the customisation screen.
/// </summary>
[StandIn("customisation")]
public partial class CarCustomisationCamera : Component
{
    [Flags]
    public enum eAngle
    {
        Default = 0,
        Left = 1,
        Top = 2,
        Right = 4,
        Front = 8,
        Rear = 16,
    }
}
