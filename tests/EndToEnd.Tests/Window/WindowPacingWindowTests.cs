using System.Diagnostics;
using Kerbside.Engine;
using Assert = Xunit.Assert;

namespace Kerbside.EndToEnd.Tests.Window;

/// <summary>A window on the wall clock keeps its frame rate whether it draws every frame or one in several.</summary>
public sealed class WindowPacingWindowTests : IDisposable
{
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "kerbside-pacing-" + Guid.NewGuid().ToString("N"));

    public WindowPacingWindowTests() => Directory.CreateDirectory(m_dir);

    public void Dispose() => Directory.Delete(m_dir, recursive: true);

    [Theory]
    [InlineData(1)]
    [InlineData(30)]
    public void A_paced_window_keeps_its_frame_rate_in_the_frames_it_does_not_draw(int drawEvery)
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "Window checks need a display; ./test starts Xvfb when none is set.");
        using var host = new WindowHost(new WindowOptions { DataFolder = m_dir, Width = 320, Height = 180, TargetFrameRate = 60 });
        host.DrawEvery = drawEvery;
        host.Step();
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < 30; i++) host.Step();
        clock.Stop();
        // Paced at 60 the 30 frames take half a second; an empty scene's frames unpaced take a few milliseconds.
        Assert.True(clock.Elapsed.TotalSeconds > 0.4, $"30 frames drawing one in {drawEvery} took {clock.Elapsed.TotalSeconds:0.000} s: the frames were not paced");
    }
}
