using System.Numerics;
using Kerbside.Engine;
using KV;

/// <summary>A point on a route where the car's speed is measured: every 20 mph above the base speed is one more star.</summary>
public class SpeedTrap : Component
{
    public const float SPEED_PER_STAR = 20f;

    public float BaseSpeed { get; private set; }
    public WorldData.SpeedTrapActivity? m_activity;
    public Transform? m_cameraTransform;

    public int Id => m_activity?.m_id ?? -1;

    public int Level => m_activity?.m_level ?? -1;

    private void Subscribe()
    {
        VehicleTriggerBox trigger = GetComponent<VehicleTriggerBox>() ?? SceneObject.AddComponent<VehicleTriggerBox>();
        trigger.m_enterEvents -= OnVehicleEntered;
        trigger.m_enterEvents += OnVehicleEntered;
    }

    protected override void OnStart() => m_cameraTransform ??= Camera.Main?.Transform;

    public void Init(WorldData.SpeedTrapActivity activity, WorldParams.SpeedTrap trap)
    {
        Subscribe();
        m_activity = activity;
        Transform.Position = trap.m_position;
        BaseSpeed = trap.m_speed;
        Refresh();
    }

    public void Refresh()
    {
        UIDataDictionary? dd = GetComponent<UIDataDictionary>();
        dd?.SetVariable("speed", BaseSpeed + (Level + 1) * SPEED_PER_STAR, true);
        dd?.SetVariable("stars", Level + 1, true);
    }

    public void EnableWorldUI() => SceneObject.SetActive(true);

    public void DisableWorldUI() => SceneObject.SetActive(false);

    protected override void OnFrame()
    {
        if (m_cameraTransform == null)
        {
            return;
        }
        Vector3 away = Transform.Position - m_cameraTransform.Position;
        away.Y = 0f;
        if (away.LengthSquared() > 400f)
        {
            Transform.Rotation = Rotations.LookRotation(Vector3.Normalize(away), Vector3.UnitY);
        }
    }

    /// <summary>The star level a whole-mph speed reaches over a base speed, -1 below the first star.</summary>
    public static int ReachedLevel(int speed, float baseSpeed) => (int)MathF.Floor((speed - baseSpeed) / SPEED_PER_STAR);

    public void OnVehicleEntered(RaceCar car) => Measure(car.SpeedMPH);

    /// <summary>Measures a pass at that speed (mph): a new best level is sent, and the result is shown either way.</summary>
    public void Measure(float speedMPH)
    {
        if (m_activity == null)
        {
            return;
        }
        int speed = (int)MathF.Floor(speedMPH);
        List<ResourceCollection> rewards = TimeTrialManager.StarRewards();
        int reached = ReachedLevel(speed, BaseSpeed);
        if (rewards.Count > 0 && reached >= rewards.Count)
        {
            // Past the top star there is no reward entry: the top star is the most a pass earns.
            reached = rewards.Count - 1;
        }
        int level = m_activity.m_level;
        if (reached > level)
        {
            new CompleteActivityLevelLogic(m_activity, reached, rewards).Submit(_ => Refresh());
            Refresh();
            GameplayTracker.Instance?.OnSpeedTrapTriggered(m_activity, speed);
        }
        int nextSpeed = (int)MathF.Floor(BaseSpeed + (m_activity.m_level + 1) * SPEED_PER_STAR);
        StarRewardsWidget.ShowSpeedBasedRewards("speed_traps", speed, nextSpeed, level + 1, Math.Max(reached, level) + 1);
    }
}
