using Kerbside.Engine.Fsm;
using Kerbside.Engine.Timeline;

namespace Kerbside.Engine.Tests.Timeline;

/// <summary>A component a custom track is bound to: it keeps what the track's mixer told it.</summary>
public sealed class ShotRecorder : Component
{
    public List<float[]> Weights { get; } = [];
    public List<string> Markers { get; } = [];
}

/// <summary>A custom track whose mixer hands every clip's weight to the bound recorder each frame.</summary>
public sealed class ShotTrack : Track
{
    public ShotTrack() : base("Shots")
    {
    }

    public override Type? BindingType => typeof(ShotRecorder);

    public override TrackMixer CreateMixer(TrackContext context) => new Mixer(context.InputCount);

    private sealed class Mixer(int inputs) : TrackMixer
    {
        public override void OnFrame(TrackFrame frame)
        {
            Assert.Equal(inputs, frame.Inputs.Count);
            if (frame.Binding is ShotRecorder recorder) recorder.Weights.Add(frame.Inputs.Select(i => i.Weight).ToArray());
        }
    }
}

/// <summary>Clip content that does nothing at run time (the mixer does the work).</summary>
public sealed class ShotClip : ClipContent
{
    public override ClipBehaviour? CreateBehaviour(ClipContext context) => null;
}

/// <summary>Sends a state-machine event when its clip starts: to the machine an exposed reference names, or to all.</summary>
public sealed class MachineEventClip(SceneReference<StateMachine> machine, string eventName, bool broadcastAll = false) : ClipContent
{
    public SceneReference<StateMachine> Machine { get; } = machine;
    public string EventName { get; } = eventName;
    public bool BroadcastAll { get; } = broadcastAll;

    public override ClipBehaviour CreateBehaviour(ClipContext context) => new Behaviour(this);

    private sealed class Behaviour(MachineEventClip content) : ClipBehaviour
    {
        private StateMachine? m_machine;

        public override void OnPlaybackStart(ClipContext context) => m_machine = context.Resolve(content.Machine);

        public override void OnClipStart(ClipFrame frame)
        {
            if (content.BroadcastAll) StateMachine.BroadcastEvent(content.EventName);
            else m_machine?.SendEvent(content.EventName);
        }
    }
}

/// <summary>Receives markers on a scene object.</summary>
public sealed class MarkerListener : Component, IMarkerReceiver
{
    public void OnMarker(MarkerNotification notification) => GetComponent<ShotRecorder>()?.Markers.Add(Name + ":" + notification.Name);
}
