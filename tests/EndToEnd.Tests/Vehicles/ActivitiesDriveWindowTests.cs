using System.Numerics;
using Kerbside.Content.World;
using Kerbside.EndToEnd.Tests.Support;
using Kerbside.EndToEnd.Tests.Window;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;

namespace Kerbside.EndToEnd.Tests.Vehicles;

/// <summary>
/// The activities drive scene in a real (virtual) window: from the car, 20 m before the old-town trial's start, the
/// start gate stands ahead with START lit on its banner, and the ghost replaying the trial drives off beside the car and
/// on through the gate, drawn where the driving camera sees it.
/// </summary>
public sealed class ActivitiesDriveWindowTests : IDisposable
{
    private const int k_width = 1280;
    private const int k_height = 720;
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "kerbside-activitiesdrive-" + Guid.NewGuid().ToString("N"));

    public ActivitiesDriveWindowTests() => Directory.CreateDirectory(m_dir);

    public void Dispose() => Directory.Delete(m_dir, recursive: true);

    [Fact]
    public void The_start_gate_reads_start_and_the_ghost_is_seen_driving_off_through_it()
    {
        ContentOnce.Register();
        using var scene = SceneManager.Register(ActivitiesDriveScene.Name, ActivitiesDriveScene.Build);
        using var host = WindowCheck.Open(k_width, k_height, Path.Combine(m_dir, "data"));
        Time.FixedDeltaTime = 0.02f;
        SceneManager.LoadNow(ActivitiesDriveScene.Name);
        for (int i = 0; i < 5; i++) Assert.True(host.Step());
        NetVehicle ghost = ReplayManager.Instance!.ReplayCar!;
        Assert.NotNull(ghost);
        Vector3 ghostStart = ghost.Transform.Position;

        // Half a second in: the ghost still beside the car, the gate ahead.
        for (float t = 0f; t < 0.5f; t += Time.DeltaTime) Assert.True(host.Step());
        PngImage start = Shoot(host, "activities-start.png");
        TimeTrialRoute course = SceneObject.FindAll<TimeTrialRoute>().First(r => r.GetComponent<GateSign>()?.Text == "START");
        MeshRenderer lettering = course.GetComponentsInChildren<MeshRenderer>().First(r => r.Name == "Gate Lettering");
        (float left, float top, float right, float bottom) = ScreenBox(lettering.Bounds);
        int lit = Count(start, left, top, right, bottom, (r, g, b) => r > 235 && g > 235 && b > 235);
        Assert.True(lit > 60, $"only {lit} lit letter pixels on the start gate's banner at {left:0}..{right:0} x {top:0}..{bottom:0}");
        int ghostPixels = Drawn(start, ghost);
        Assert.True(ghostPixels > 150, $"only {ghostPixels} ghost-coloured pixels where the ghost stands");

        // Three seconds on: the ghost has driven off up the course, still in the picture.
        for (float t = 0f; t < 3f; t += Time.DeltaTime) Assert.True(host.Step());
        PngImage later = Shoot(host, "activities-ghost.png");
        Assert.True(Vector3.Distance(ghostStart, ghost.Transform.Position) > 30f, $"the ghost only went from {ghostStart} to {ghost.Transform.Position}");
        int farPixels = Drawn(later, ghost);
        Assert.True(farPixels > 20, $"only {farPixels} ghost-coloured pixels where the ghost has driven to");
    }

    /// <summary>Pixels inside the ghost's screen box that are not what the street behind it shows: the car drawn there.</summary>
    private static int Drawn(PngImage image, NetVehicle ghost)
    {
        Bounds? all = null;
        foreach (MeshRenderer r in ghost.SceneObject.GetComponentsInChildren<MeshRenderer>())
        {
            if (!r.IsActiveAndEnabled) continue;
            all = all is { } b ? b.Encapsulate(r.Bounds) : r.Bounds;
        }
        Assert.True(all != null, "the ghost draws nothing");
        (float left, float top, float right, float bottom) = ScreenBox(all!.Value);
        Assert.True(right > 0 && left < k_width && bottom > 0 && top < k_height, $"the ghost is off the picture at {left:0}..{right:0} x {top:0}..{bottom:0}");
        // The ghost's body: clearly coloured or light paint, glass and tyres differ from the grey road; count what is
        // neither road grey nor the sky.
        return Count(image, left, top, right, bottom, (r, g, b) => Math.Max(r, Math.Max(g, b)) - Math.Min(r, Math.Min(g, b)) > 40 || r > 200 && g > 200 && b > 200 && !(b > r + 20) || r + g + b < 60);
    }

    private static (float Left, float Top, float Right, float Bottom) ScreenBox(Bounds bounds)
    {
        Camera main = Camera.Main!;
        float top = float.MaxValue, left = float.MaxValue, right = float.MinValue, bottom = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            Vector3 corner = bounds.Center + new Vector3((i & 1) == 0 ? -1f : 1f, (i & 2) == 0 ? -1f : 1f, (i & 4) == 0 ? -1f : 1f) * bounds.Extents;
            Vector3 s = main.WorldToScreenPoint(corner);
            Assert.True(s.Z > 0f, "behind the camera");
            top = MathF.Min(top, s.Y);
            bottom = MathF.Max(bottom, s.Y);
            left = MathF.Min(left, s.X);
            right = MathF.Max(right, s.X);
        }
        return (left, top, right, bottom);
    }

    private static int Count(PngImage image, float left, float top, float right, float bottom, Func<int, int, int, bool> match)
    {
        int count = 0;
        for (int y = Math.Max(0, (int)top); y < Math.Min(k_height, (int)bottom); y++)
        {
            for (int x = Math.Max(0, (int)left); x < Math.Min(k_width, (int)right); x++)
            {
                uint p = image.Pixel(x, y);
                if (match((int)(p >> 24), (int)((p >> 16) & 255), (int)((p >> 8) & 255))) count++;
            }
        }
        return count;
    }

    private PngImage Shoot(WindowHost host, string name) => WindowCheck.Shoot(host, m_dir, name);
}
