using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Content.World;

/// <summary>
/// The desktop's buy button of the trade meets: B buys the car on offer in the space the local player stands
/// or drives next to (within a few metres of its middle).
/// </summary>
public sealed class TradeMeetBuyKey : Component
{
    public const float ReachSq = 16f;

    protected override void OnFrame()
    {
        if (!Input.KeyDown(Key.B) || Vehicles.KeyboardCarButtons.IsTyping || WorldNetController.Instance?.LocalPlayer is not { } player || !player.IsAlive())
        {
            return;
        }
        Vector3 at = player.Transform.Position;
        VehicleTradeMeetSpace? nearest = null;
        float bestSq = ReachSq;
        foreach (VehicleTradeMeetSpace space in SceneObject.FindAll<VehicleTradeMeetSpace>(includeInactive: false))
        {
            float sq = Vector3.DistanceSquared(space.Transform.Position, at);
            if (sq < bestSq)
            {
                (nearest, bestSq) = (space, sq);
            }
        }
        nearest?.OnBuyClicked();
    }
}
