using Kerbside.Engine;

/// <summary>
/// The frame-rate tracker. Only the start of sampling is here yet: it counts frames and their time once
/// begun, without the brackets and reports of the full tracker.
/// </summary>
[StandIn("analytics")]
public class FramerateTracker : Component
{
    private static FramerateTracker? g_instance;

    public static FramerateTracker? Instance => g_instance.IsAlive() ? g_instance : null;

    public bool IsSampling { get; private set; }

    public int Frames { get; private set; }

    public float SampledSeconds { get; private set; }

    /// <summary>Starts frame-time sampling (made on first use, kept across level loads).</summary>
    public static void Begin()
    {
        if (Instance is not { } tracker)
        {
            var host = new SceneObject(nameof(FramerateTracker));
            host.MarkSurvivesSceneLoads();
            tracker = host.AddComponent<FramerateTracker>();
            g_instance = tracker;
        }
        tracker.IsSampling = true;
    }

    protected override void OnFrame()
    {
        if (!IsSampling)
        {
            return;
        }
        Frames++;
        SampledSeconds += Time.UnscaledDeltaTime;
    }
}
