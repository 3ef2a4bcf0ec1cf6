/*
 * Checks the defaults and ranges of the quality settings, which are static and start from their
 * defaults again with each host, and two functions that turn settings or a variable's text into a
 * window's frame rate and drawing interval.
 */
using Kerbside.Engine;

namespace Kerbside.Engine.Tests.Rendering;

public class QualitySettingsTests
{
    [Fact]
    public void Each_run_starts_from_the_defaults()
    {
        using (new HeadlessHost())
        {
            QualitySettings.TargetFrameRate = 30;
            QualitySettings.VSyncCount = 1;
            QualitySettings.RenderScale = 0.5f;
        }
        using var host = new HeadlessHost();
        Assert.Equal((-1, 0, 1f), (QualitySettings.TargetFrameRate, QualitySettings.VSyncCount, QualitySettings.RenderScale));
    }

    [Theory]
    [InlineData(0, -1)]
    [InlineData(-5, -1)]
    [InlineData(45, 45)]
    public void A_target_of_0_or_less_leaves_pacing_to_the_host(int set, int read)
    {
        using var host = new HeadlessHost();
        QualitySettings.TargetFrameRate = set;
        Assert.Equal(read, QualitySettings.TargetFrameRate);
    }

    /// <summary>
    /// NaN compares false with everything, so a plain test for too small or too large would let it
    /// pass. 0 itself is refused as well.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(1.5f)]
    [InlineData(float.NaN)]
    public void Render_scale_outside_0_to_1_is_refused(float scale)
    {
        using var host = new HeadlessHost();
        Assert.Throws<ArgumentOutOfRangeException>(() => QualitySettings.RenderScale = scale);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(16)]
    public void Anti_aliasing_is_a_sample_count(int samples)
    {
        using var host = new HeadlessHost();
        Assert.Throws<ArgumentOutOfRangeException>(() => QualitySettings.AntiAliasing = samples);
    }

    /// <summary>
    /// A target above 0 wins even with vsync on. Without one, vsync gives 0, meaning unpaced, and
    /// otherwise the window's default stands.
    /// </summary>
    [Theory]
    [InlineData(0, -1, 60, 60)] // the window's own pacing
    [InlineData(1, -1, 60, 0)] // in step with the display: unpaced
    [InlineData(0, 30, 60, 30)]
    [InlineData(1, 30, 60, 30)]
    [InlineData(0, -1, 0, 0)]
    public void Window_frame_rate_for_a_record(int vsync, int target, int windowDefault, int expected) =>
        Assert.Equal(expected, WindowPacing.EffectiveFrameRate(vsync, target, windowDefault));

    /// <summary>
    /// Anything but a plain positive whole number falls back to 1, even a number with a leading
    /// space, so a bad value leaves every frame drawn.
    /// </summary>
    [Theory]
    [InlineData(null, 1)]
    [InlineData("", 1)]
    [InlineData("30", 30)]
    [InlineData("1", 1)]
    [InlineData("0", 1)]
    [InlineData("-4", 1)]
    [InlineData(" 30", 1)]
    [InlineData("many", 1)]
    public void A_window_draws_one_frame_in_the_whole_number_above_0_the_variable_gives_and_every_frame_otherwise(string? value, int every) =>
        Assert.Equal(every, WindowHost.DrawEveryFrom(value));
}
