using Kerbside.Engine;

namespace Kerbside.Engine.Tests.Support;

/// <summary>Records every lifecycle call as "object.Call" into a shared list.</summary>
public class Tracer : Component
{
    public Tracer()
    {
        Calls = Recording;
    }

    /// <summary>New tracers record into this list (set it before adding them).</summary>
    public static List<string>? Recording { get; set; }

    public List<string>? Calls { get; set; }

    /// <summary>Runs inside the object's per-frame call (to create or destroy things mid-frame).</summary>
    public Action? DuringFrame { get; set; }

    private void Add(string call) => Calls?.Add($"{Name}.{call}");

    protected override void OnCreated() => Add("Created");
    protected override void OnEnabled() => Add("Enabled");
    protected override void OnDisabled() => Add("Disabled");
    protected override void OnStart() => Add("Start");
    protected override void OnPhysicsStep() => Add("PhysicsStep");

    protected override void OnFrame()
    {
        Add("Frame");
        var a = DuringFrame;
        DuringFrame = null;
        a?.Invoke();
    }

    protected override void OnAfterFrame() => Add("AfterFrame");
    protected override void OnEndOfFrame() => Add("EndOfFrame");
    protected override void OnDestroyed() => Add("Destroyed");
    protected override void OnApplicationPause(bool paused) => Add($"Pause({paused})");
    protected override void OnApplicationQuit() => Add("Quit");
}
