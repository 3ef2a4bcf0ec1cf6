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

    public static void OnTimeTrialStarted(int trialId) => LogWithPlayerPos("activity_time_trial_start", new Dictionary<string, object?>
    {
        ["def_id"] = trialId,
        ["car_id"] = LocalCarId(),
    });

    public static void OnTimeTrialFinished(WorldData.TimeTrialActivity? activity, int trialId, int rewardLevel, float time) =>
        LogWithPlayerPos("activity_time_trial_end", new Dictionary<string, object?>
        {
            ["def_id"] = trialId,
            ["level"] = rewardLevel,
            ["time"] = time,
            ["car_id"] = LocalCarId(),
        });

    public static void OnSpeedTrapTriggered(WorldData.SpeedTrapActivity activity, int speed) =>
        LogWithPlayerPos("activity_speed_trap", new Dictionary<string, object?>
        {
            ["def_id"] = activity.m_route + ":" + activity.m_index,
            ["speed"] = (float)speed,
            ["car_id"] = LocalCarId(),
        });

    private static string LocalCarId() => WorldNetController.Instance?.LocalPlayerVehicle?.DefId ?? "";
}
