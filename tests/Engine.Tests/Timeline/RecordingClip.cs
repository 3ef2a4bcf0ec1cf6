/*
 * Test doubles that turn clip and marker callbacks into text entries, so that one list shared by
 * several of them shows the order in which a playback called them.
 */
using System.Globalization;
using Kerbside.Engine.Timeline;

namespace Kerbside.Engine.Tests.Timeline;

/// <summary>Clip content whose behaviours write their calls into a shared list.</summary>
public sealed class RecordingClip(string name, List<string> calls) : ClipContent
{
    /// <summary>
    /// Kept on the clip and not on the behaviour, so a test can read the frames without getting
    /// hold of the behaviour the playback created.
    /// </summary>
    public List<(double Local, float Weight)> Frames { get; } = [];

    public override ClipBehaviour CreateBehaviour(ClipContext context) => new Behaviour(this);

    private sealed class Behaviour(RecordingClip owner) : ClipBehaviour
    {
        public override void OnClipStart(ClipFrame frame) => owner.Add("start");

        public override void OnClipFrame(ClipFrame frame) => owner.Frames.Add((frame.LocalTime, frame.Weight));

        public override void OnClipEnd(ClipFrame frame) => owner.Add("end");

        public override void OnPlaybackStop() => owner.Add("stop");
    }

    private void Add(string what) => calls.Add(name + "." + what);

    public override string ToString() => name;
}

/// <summary>Writes every marker it receives into a shared list.</summary>
public sealed class RecordingReceiver(List<string> calls) : IMarkerReceiver
{
    /// <summary>
    /// The time is the playback's at delivery, not the marker's own. Rounding to two decimals hides
    /// the drift of repeated 0.1 steps.
    /// </summary>
    public void OnMarker(MarkerNotification notification) =>
        calls.Add("marker " + notification.Name + " @" + notification.Playback.Time.ToString("0.##", CultureInfo.InvariantCulture));
}
