using System.Numerics;
using Kerbside.Engine;

namespace KV;

/// <summary>Gameplay events that say where in the world they happened: the local player's position goes with each.</summary>
[StandIn("analytics")]
public static class GameplayTracker
{
    /// <summary>Every publisher back-end.</summary>
    private const int k_allProviders = 268435455;

    /// <summary>Adds "x", "y" and "z" (the local player's position, whole numbers) and logs the event everywhere.</summary>
    public static void LogWithPlayerPos(string eventName, Dictionary<string, object?>? parameters)
    {
        parameters ??= new Dictionary<string, object?>();
        NetPlayer? player = WorldNetController.Instance?.LocalPlayer;
        Vector3 position = player.IsAlive() ? player.Transform.Position : Vector3.Zero;
        parameters["x"] = (int)MathF.Round(position.X);
        parameters["y"] = (int)MathF.Round(position.Y);
        parameters["z"] = (int)MathF.Round(position.Z);
        Analytics.Log(eventName, parameters, k_allProviders, true);
    }
}
