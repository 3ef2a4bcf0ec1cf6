using System.Numerics;

namespace KV;

/// <summary>Gameplay events with the local player's position. So far the position is the local car's, or none.</summary>
public static class GameplayTracker
{
    public static void LogWithPlayerPos(string eventName, Dictionary<string, object?>? parameters)
    {
        parameters ??= new Dictionary<string, object?>();
        Vector3 position = WorldNetController.Instance?.LocalPlayerVehicle?.SceneObject.Transform.Position ?? Vector3.Zero;
        parameters["x"] = (int)Math.Round(position.X);
        parameters["y"] = (int)Math.Round(position.Y);
        parameters["z"] = (int)Math.Round(position.Z);
        Analytics.Log(eventName, parameters, Analytics.k_allProviders, true);
    }
}
