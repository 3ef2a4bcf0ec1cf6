/*
 * Checks frame-rate and load-time measurement. Frame-rate tests fix the host's frame time, start
 * FramerateTracker with Begin and step frames, then compare the average, the bracket and the value
 * stored for the next run. LoadTimeTracker needs no host: it is given its time stamps directly.
 */
using Kerbside.Engine;
using KV;
using Assert = Xunit.Assert;
using Bracket = KV.FramerateTracker.eFramerateBracket;

namespace Kerbside.Game.Tests.Services;

public sealed class PerformanceTrackerTests
{
    /// <summary>
    /// A bracket includes its lower bound: exactly 30 fps falls in _30_60, while 29 falls in
    /// _25_30.
    /// </summary>
    [Theory]
    [InlineData(1f / 30f, Bracket._30_60)]
    [InlineData(1f / 29f, Bracket._25_30)]
    [InlineData(1f / 12f, Bracket._10_15)]
    [InlineData(1f / 8f, Bracket._0_10)]
    public void Sixty_frames_at_one_rate_set_the_bracket_and_the_facade_reports_it(float frameTime, Bracket bracket)
    {
        using var host = new HeadlessHost(new HeadlessOptions { FrameTime = frameTime });
        var fps = new SceneObject("Framerate").AddComponent<FramerateTracker>();
        // With nothing measured or stored yet, the reported name must be UNKNOWN.
        Assert.Equal("UNKNOWN", Analytics.FpsBracketName());
        fps.Begin();
        host.Step(60);
        Assert.Equal(1f / frameTime, fps.GetAverageFPS(), 0.05f);
        Assert.Equal(bracket, fps.GetFpsBracket());
        Assert.Equal(bracket.ToString(), Analytics.FpsBracketName());
        Assert.Equal((int)bracket, StoredSettings.GetInt(FramerateTracker.k_lastBracketKey));
    }

    [Fact]
    public void A_loading_hitch_changes_nothing_and_no_samples_leave_the_bracket_alone()
    {
        using var host = new HeadlessHost(new HeadlessOptions { FrameTime = 0.02f });
        var fps = new SceneObject("Framerate").AddComponent<FramerateTracker>();
        fps.Begin();
        Assert.Equal(0f, fps.GetAverageFPS());
        Assert.Equal(Bracket.UNKNOWN, fps.GetFpsBracket());
        host.Step(10);
        // One frame of 2 seconds plays the loading hitch. Counted, it would drop the minimum to
        // 0.5 fps; ignored, the total stays at 10 × 0.02 = 0.2 seconds.
        host.FrameTime = 2f;
        host.Step();
        Assert.Equal(50f, fps.GetAverageFPS(), 0.05f);
        Assert.Equal(50f, fps.GetMinFPS(), 0.05f);
        Assert.Equal(0.2f, fps.GetTotalGameplayTime(), 0.001f);
    }

    [Fact]
    public void The_stored_bracket_is_where_the_next_run_starts()
    {
        using var host = new HeadlessHost(new HeadlessOptions { FrameTime = 0.02f });
        // Stored before the component is added, because that is when the tracker reads it; Begin
        // is not needed.
        StoredSettings.SetInt(FramerateTracker.k_lastBracketKey, (int)Bracket._20_25);
        var fps = new SceneObject("Framerate").AddComponent<FramerateTracker>();
        Assert.Equal(Bracket._20_25, fps.GetFpsBracket());
    }

    [Fact]
    public void Load_stamps_become_numbered_step_durations_with_start_and_total()
    {
        var tracker = new LoadTimeTracker();
        Assert.Empty(tracker.GetDurations());
        tracker.Track("a", 1.0f);
        Assert.Equal(new Dictionary<string, object?> { ["start"] = 1.0f, ["total"] = 0f }, tracker.GetDurations());
        tracker.Track("b", 1.5f);
        tracker.Track("c", 4.0f);
        // A step lasts from the previous stamp to its own: b is 1.5 - 1.0 and c is 4.0 - 1.5. The
        // first stamp gets no entry but becomes "start", so numbering begins at the second, and
        // the total is 4.0 - 1.0.
        Assert.Equal(new Dictionary<string, object?> { ["01_b"] = 0.5f, ["02_c"] = 2.5f, ["start"] = 1.0f, ["total"] = 3.0f }, tracker.GetDurations());
    }
}
