/*
 * Samples a car's movement into timed key frames and later moves a ghost car along them by
 * interpolation. Mode decides which of the two may start, State tells which is going on, and
 * OnFrame advances it. Recording and playback share the current replay, car and start time, so one
 * must stop before the other can begin. A recording joins m_replays only when it is stopped;
 * playback, lookup and saving work from that list.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Physics;
using KV;
using MiniJSON;

/// <summary>
/// Records a car's run as key frames, keeps replays in memory and plays one back on a ghost car that
/// belongs to nobody, at a chosen speed.
/// </summary>
public class ReplayManager : SingletonBehaviour<ReplayManager>
{
    public const string k_storedKey = "enc_replays";

    public enum eMode
    {
        RECORD = 0,
        PLAYBACK = 1,
    }

    public enum eState
    {
        NONE = 0,
        RECORDING = 1,
        REPLAYING = 2,
    }

    /// <summary>A recorded run: key frames in time order, timed from the start of the recording.</summary>
    public class Replay
    {
        public string? m_routeId;
        public string? m_carDefId;
        public List<NetVehicle.Keyframe> m_keyframes = new();
    }

    /// <summary>
    /// Seconds between key frames while recording.
    /// </summary>
    public float m_keyframeInterval = 0.5f;

    /// <summary>
    /// Tested only when a recording or playback starts; changing it later does not stop the one in
    /// progress.
    /// </summary>
    public eMode Mode { get; set; } = eMode.PLAYBACK;

    public eState State { get; private set; } = eState.NONE;

    /// <summary>
    /// Searched from the front, so the earliest added of several matching replays is the one found.
    /// </summary>
    public List<Replay> m_replays = new();
    /// <summary>
    /// While recording, this replay is not yet in m_replays; during playback it is an entry found
    /// there.
    /// </summary>
    public Replay? m_currentReplay;
    public Transform? m_currentCarTrans;
    public Rigidbody? m_currentCarRB;
    /// <summary>
    /// Game time at which the recording began or, in playback, at which the current speed took
    /// effect.
    /// </summary>
    public float m_startTime;
    /// <summary>
    /// Seconds left until the next key frame; used only while recording.
    /// </summary>
    public float m_delay;
    public NetVehicle? m_replayCar;
    /// <summary>
    /// Replay seconds per game second; 0 holds the ghost still.
    /// </summary>
    public float m_timeScale;

    /// <summary>Playback time reached before the last change of speed (the start time moves with each change).</summary>
    private float m_playbackTimeAtStart;

    public NetVehicle? ReplayCar => m_replayCar;

    /// <summary>
    /// Refuses silently in the wrong mode or state, so RaceController reads State afterwards to
    /// learn whether recording began.
    /// </summary>
    public void StartRecording(string? routeId, NetVehicle car)
    {
        if (Mode != eMode.RECORD || State != eState.NONE)
        {
            return;
        }
        State = eState.RECORDING;
        m_currentCarTrans = car.Transform;
        m_currentCarRB = car.GetComponent<Rigidbody>();
        m_currentReplay = new Replay { m_routeId = routeId, m_carDefId = car.DefId };
        m_startTime = Time.GameTime;
        m_delay = 0f;
        // Gives each recording a key frame at time 0 and starts the countdown to the next one.
        TakeKeyframe();
    }

    /// <summary>
    /// Clears m_currentReplay, so a caller that wants the recording must take it beforehand, as
    /// UpdateRace does. A second call does nothing.
    /// </summary>
    public void StopRecording()
    {
        if (State != eState.RECORDING)
        {
            return;
        }
        State = eState.NONE;
        if (m_currentReplay != null)
        {
            m_replays.Add(m_currentReplay);
        }
        m_currentReplay = null;
        m_currentCarTrans = null;
        m_currentCarRB = null;
    }

    /// <summary>
    /// A null carId accepts a replay of any car, and a null overrideDefId uses the recorded car.
    /// RaceController passes speed 0, which keeps the ghost on its first pose until the launch
    /// changes the speed.
    /// </summary>
    public void StartPlayback(string? routeId, string? carId, string? overrideDefId, string? customisation, float speed)
    {
        if (Mode != eMode.PLAYBACK || State != eState.NONE)
        {
            return;
        }
        Replay? replay = Find(routeId, carId);
        if (replay == null || replay.m_keyframes.Count == 0)
        {
            return;
        }
        NetVehicle.Keyframe first = replay.m_keyframes[0];
        NetVehicle? ghost = NetVehicleManager.Instance?.CreateVehicle(-1, -1, overrideDefId ?? replay.m_carDefId ?? "", new int[NetVehicleManager.k_upgradeParts], customisation ?? "", first.m_position, first.m_rotation);
        if (ghost == null)
        {
            Debug.LogError("ReplayManager: could not make the ghost car of route " + routeId);
            return;
        }
        // The replay alone places the ghost: a never-connected car must not blend back towards its first pose.
        ghost.Enabled = false;
        // Set only once the ghost exists, so each earlier return leaves the manager idle.
        State = eState.REPLAYING;
        m_currentReplay = replay;
        m_replayCar = ghost;
        m_currentCarTrans = ghost.Transform;
        m_currentCarRB = ghost.GetComponent<Rigidbody>();
        m_startTime = Time.GameTime;
        m_playbackTimeAtStart = 0f;
        m_timeScale = speed;
    }

    /// <summary>Goes on from the current playback time at the new speed.</summary>
    public void ChangePlaybackTimeScale(float speed)
    {
        // Must come first, because PlaybackTime still needs the old start time and speed. After 4
        // s at speed 1, a change to 1.5 stores 4; two seconds later the playback time is 4 + 2 *
        // 1.5 = 7.
        m_playbackTimeAtStart = PlaybackTime();
        m_startTime = Time.GameTime;
        m_timeScale = speed;
    }

    /// <summary>
    /// Removes the ghost but keeps the replay in m_replays. Playback also ends itself at the last
    /// key frame, so a later call from the race finds nothing to do.
    /// </summary>
    public void StopPlayback()
    {
        if (State != eState.REPLAYING)
        {
            return;
        }
        State = eState.NONE;
        if (m_replayCar != null)
        {
            NetVehicleManager.Instance?.DestroyNetObject(m_replayCar);
        }
        m_replayCar = null;
        m_currentReplay = null;
        m_currentCarTrans = null;
        m_currentCarRB = null;
    }

    public bool HasReplay(string? routeId, string? carId) => Find(routeId, carId) != null;

    public void DeleteReplay(string? routeId, string? carId)
    {
        // Ignored while recording or playing; otherwise only the first match is removed.
        if (State != eState.NONE)
        {
            return;
        }
        Replay? replay = Find(routeId, carId);
        if (replay != null)
        {
            m_replays.Remove(replay);
        }
    }

    /// <summary>Decodes and holds the replay; null (logged) when the text cannot be read.</summary>
    public Replay? LoadReplay(string? text)
    {
        Replay? replay = ReplayUtils.LoadFromBase64(text, out string? error);
        if (replay == null)
        {
            Debug.LogError("ReplayManager: could not load a replay: " + error);
            return null;
        }
        // Added at the end, so a matching replay already held is still found first.
        m_replays.Add(replay);
        return replay;
    }

    public List<Replay> GetReplays() => m_replays;

    public void SaveToDisk()
    {
        if (m_replays.Count == 0)
        {
            return;
        }
        var texts = new List<object?>();
        foreach (Replay replay in m_replays)
        {
            texts.Add(ReplayUtils.SaveToBase64(replay));
        }
        // Each replay is its own text in the list under "r", the shape LoadFromDisk checks for.
        StoredSettings.SetString(k_storedKey, Json.Serialize(new Dictionary<string, object?> { ["r"] = texts }));
    }

    public void LoadFromDisk()
    {
        string stored = StoredSettings.GetString(k_storedKey, "");
        if (string.IsNullOrEmpty(stored))
        {
            return;
        }
        if (Json.Deserialize(stored) is not Dictionary<string, object?> root || root.GetValueOrDefault("r") is not List<object?> texts)
        {
            Debug.LogError("ReplayManager: the stored replays are not a replay list");
            return;
        }
        var loaded = new List<Replay>();
        foreach (object? text in texts)
        {
            Replay? replay = ReplayUtils.LoadFromBase64(text as string, out string? error);
            if (replay == null)
            {
                Debug.LogWarning("ReplayManager: skipped a stored replay: " + error);
                // One unreadable entry is left out without losing the rest.
                continue;
            }
            loaded.Add(replay);
        }
        // Replaces the held replays rather than adding to them, and only after the whole list has
        // been read; the early returns leave them untouched.
        m_replays = loaded;
    }

    protected override void OnFrame()
    {
        if (State == eState.RECORDING)
        {
            UpdateRecording();
        }
        else if (State == eState.REPLAYING)
        {
            UpdatePlayback();
        }
    }

    /// <summary>
    /// Ids must match exactly, including case. A null carId matches any car, but a null routeId
    /// matches only a replay without a route id.
    /// </summary>
    private Replay? Find(string? routeId, string? carId) => m_replays.Find(replay =>
        string.Equals(replay.m_routeId, routeId, StringComparison.Ordinal)
        && (carId == null || string.Equals(replay.m_carDefId, carId, StringComparison.Ordinal)));

    private float PlaybackTime() => m_playbackTimeAtStart + (Time.GameTime - m_startTime) * m_timeScale;

    private void UpdateRecording()
    {
        // Counted down before the test, with a little slack for the sum of frame times, so a steady frame
        // rate lands each key frame on the interval instead of one frame after it.
        m_delay -= Time.DeltaTime;
        if (m_delay > 1e-4f)
        {
            return;
        }
        TakeKeyframe();
    }

    private void TakeKeyframe()
    {
        if (m_currentReplay == null || m_currentCarTrans == null)
        {
            return;
        }
        Vector3 velocity = m_currentCarRB != null ? m_currentCarRB.Velocity : Vector3.Zero;
        m_currentReplay.m_keyframes.Add(new NetVehicle.Keyframe(Time.GameTime - m_startTime, m_currentCarTrans.Position, m_currentCarTrans.Rotation, velocity));
        // Restarts the full interval without carrying over any overrun: with 0.3 s frames and a
        // 0.5 s interval, key frames fall at 0.6 and 1.2. Each stores its real time, so playback
        // does not rely on even spacing.
        m_delay = m_keyframeInterval;
    }

    private void UpdatePlayback()
    {
        // If the ghost was destroyed elsewhere, stopping here returns the state to NONE so that
        // another run can start.
        if (m_currentReplay == null || !m_replayCar.IsAlive() || m_currentCarTrans == null)
        {
            StopPlayback();
            return;
        }
        List<NetVehicle.Keyframe> frames = m_currentReplay.m_keyframes;
        float p = PlaybackTime();
        NetVehicle.Keyframe first = frames[0];
        NetVehicle.Keyframe last = frames[^1];
        // Holds the first pose until playback passes it. The velocity is scaled so that a ghost
        // waiting at speed 0 has none.
        if (first.m_time >= p)
        {
            Place(first.m_position, first.m_rotation, first.m_velocity * m_timeScale);
            return;
        }
        // Places the ghost exactly on its final pose before removing it. Together with the check
        // above this also covers a replay of one key frame, so at least two exist below.
        if (p >= last.m_time)
        {
            Place(last.m_position, last.m_rotation, last.m_velocity);
            StopPlayback();
            return;
        }
        int b = 1;
        // Finds the first key frame at or after p. With times 0, 0.5 and 1 and p = 0.7, b becomes
        // 2 and f is 0.2 / 0.5 = 0.4.
        while (b < frames.Count - 1 && frames[b].m_time < p)
        {
            b++;
        }
        NetVehicle.Keyframe from = frames[b - 1];
        NetVehicle.Keyframe to = frames[b];
        double span = to.m_time - from.m_time;
        // Two key frames with the same time would divide by zero; the later one is taken instead.
        float f = span > 0 ? (float)((p - from.m_time) / span) : 1f;
        // Read before Place moves the car, as the distance for the wheels is measured from here.
        Vector3 previous = m_currentCarTrans.Position;
        Vector3 position = Vector3.Lerp(from.m_position, to.m_position, f);
        Quaternion rotation = Quaternion.Slerp(from.m_rotation, to.m_rotation, f);
        Place(position, rotation, Vector3.Lerp(from.m_velocity, to.m_velocity, f));
        // Signed distance along the car's new heading: negative when it rolls backwards, with
        // sideways movement left out.
        float moved = Vector3.Dot(position - previous, m_currentCarTrans.Forward);
        m_replayCar!.Vehicle?.ManualUpdateWheels(moved);
    }

    private void Place(Vector3 position, Quaternion rotation, Vector3 velocity)
    {
        m_currentCarTrans!.SetPositionAndRotation(position, rotation);
        if (m_currentCarRB != null)
        {
            m_currentCarRB.Velocity = velocity;
        }
    }
}
