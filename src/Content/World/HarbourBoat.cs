/*
 * Builds a box-made launch and sets it circling the harbour basin on a looping timeline. Build
 * makes the path with Loop and the model with Boat, then hands both to a Director on the root
 * object, which does the moving, so there is no per-frame code here. The clip finds its path
 * through SplineKey and its target through the track's binding, and both are set before play
 * starts.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.Splines;
using Kerbside.Engine.Timeline;
using KV.Splines;
using static Kerbside.Content.World.CityLayout;

namespace Kerbside.Content.World;

/// <summary>
/// The harbour's working boat: a small launch (hull, deck house, wheelhouse windows and mast) that circles the harbour
/// basin for ever, moved along a closed spline by a looping timeline clip (`MoveTransfromOnSpline`), turned with it.
/// </summary>
public static class HarbourBoat
{
    /// <summary>
    /// The clip asks for its spline by this key and Build registers the loop under the same key;
    /// the two must match for the clip to find its path.
    /// </summary>
    public const string SplineKey = "harbour_loop";
    /// <summary>
    /// Length of the clip, which covers one lap: raising it slows the boat, and enlarging the oval
    /// without raising it speeds the boat up.
    /// </summary>
    public const float LapSeconds = 140f;

    public static SceneObject Build(Transform? parent = null)
    {
        var root = new SceneObject("Harbour Boat");
        if (parent != null) root.Transform.SetParent(parent, keepWorldPose: false);
        Spline loop = Loop();
        SceneObject boat = Boat(root.Transform);
        // Where the clip starts it, before the first step.
        boat.Transform.SetPositionAndRotation(loop.Position(0f), loop.Orientation(0f));

        var track = new MoveTransfromOnSplineTrack();
        var clip = new MoveTransfromOnSpline
        {
            m_spline = new SceneReference<Spline>(SplineKey),
            m_updateRotation = true,
            m_controlMode = MoveTransfromOnSplineBehaviour.eControlMode.LINEAR,
        };
        track.AddClip(clip, 0, LapSeconds);
        var timeline = new TimelineDefinition("Harbour boat lap");
        timeline.AddTrack(track);
        Director director = root.AddComponent<Director>();
        director.Timeline = timeline;
        director.WrapMode = WrapMode.Loop;
        director.SetBinding(track, boat.Transform);
        director.SetReference(SplineKey, loop);
        director.PlayOnActivate = true;
        director.Play();
        return root;
    }

    /// <summary>An oval round the harbour basin, clear of the quay and the breakwater, on the water.</summary>
    public static Spline Loop()
    {
        // Midway between x = -560 and the harbour's east edge, so rx below is half that span less
        // a 40 m margin.
        float centreX = (HarbourEastX - 560f) / 2f;
        float centreZ = (QuayEdgeZ + HarbourSouthZ) / 2f;
        float rx = (HarbourEastX - centreX) - 40f;
        float rz = (QuayEdgeZ - HarbourSouthZ) / 2f - 14f;
        const int points = 12;
        var nodes = new List<Vector3>();
        for (int i = 0; i < points; i++)
        {
            // Twelve nodes stand 30 degrees apart: i = 0 is the east end, i = 3 the +z side. The
            // first is not repeated at the end because the spline is closed.
            float a = i * MathF.Tau / points;
            nodes.Add(new Vector3(centreX + rx * MathF.Cos(a), WaterLevel, centreZ + rz * MathF.Sin(a)));
        }
        var spline = Spline.Through(nodes, closed: true);
        spline.OrientAlongCurve(Vector3.UnitY);
        return spline;
    }

    private static SceneObject Boat(Transform parent)
    {
        var boat = new SceneObject("Launch");
        boat.Transform.SetParent(parent, keepWorldPose: false);
        boat.AddComponent<PropInstance>();
        // Heights are measured from the waterline, as the boat's origin rides on the spline: the
        // hull spans -0.3 to 0.9. The bow points along +z.
        Part(boat, "Hull", new Vector3(0f, 0.3f, 0f), new Vector3(2.6f, 1.2f, 7.5f), new Colour(0.12f, 0.24f, 0.42f));
        Part(boat, "Bow", new Vector3(0f, 0.45f, 4.1f), new Vector3(1.6f, 0.9f, 1.2f), new Colour(0.12f, 0.24f, 0.42f));
        Part(boat, "Boot Top", new Vector3(0f, 0.95f, 0f), new Vector3(2.7f, 0.12f, 7.6f), new Colour(0.92f, 0.92f, 0.9f));
        Part(boat, "Deck House", new Vector3(0f, 1.7f, -0.8f), new Vector3(1.9f, 1.4f, 3.2f), new Colour(0.94f, 0.93f, 0.88f));
        // The deck house front is at z = -0.8 + 1.6 = 0.8, so the pane stands just proud of it and
        // stays visible.
        Part(boat, "Windows", new Vector3(0f, 2.0f, 0.82f), new Vector3(1.7f, 0.45f, 0.05f), new Colour(0.15f, 0.2f, 0.26f));
        Part(boat, "Roof", new Vector3(0f, 2.45f, -0.8f), new Vector3(2.1f, 0.1f, 3.4f), new Colour(0.8f, 0.2f, 0.16f));
        Part(boat, "Mast", new Vector3(0f, 3.4f, -1.6f), new Vector3(0.12f, 1.9f, 0.12f), new Colour(0.85f, 0.85f, 0.85f));
        return boat;
    }

    private static void Part(SceneObject owner, string name, Vector3 at, Vector3 size, Colour colour) => ActivityTemplates.Box(owner, name, at, size, colour);
}
