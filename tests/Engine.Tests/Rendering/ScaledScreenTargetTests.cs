/*
 * Checks the off-screen target the scene is drawn to when the render scale is below 1. SizeFor
 * works out its pixel size, or returns null for drawing straight to the window. For holds one
 * texture at a time, reusing it while that size stays the same and releasing it when the size
 * changes or no texture is wanted.
 */
using Kerbside.Engine.Rendering;

namespace Kerbside.Engine.Tests.Rendering;

public sealed class ScaledScreenTargetTests
{
    /// <summary>
    /// 5 × 0.5 = 2.5 gives 3, where rounding to even would give 2; 1 × 0.01 rounds to 0 and is
    /// raised to 1.
    /// </summary>
    [Theory]
    [InlineData(640, 360, 0.5f, 320, 180)]
    [InlineData(1920, 1080, 0.6666667f, 1280, 720)] // a 1280-wide cap on a 1920 window
    [InlineData(5, 3, 0.5f, 3, 2)]                  // halves round up, not to even
    [InlineData(641, 361, 0.5f, 321, 181)]
    [InlineData(100, 1, 0.01f, 1, 1)]               // never below one pixel
    [InlineData(3, 3, 0.999f, 3, 3)]                // below 1 still goes off-screen, even at the same size
    public void The_scene_size_is_the_window_scaled_and_rounded_to_whole_pixels(int width, int height, float scale, int expectedWidth, int expectedHeight)
    {
        Assert.Equal((expectedWidth, expectedHeight), ScaledScreenTarget.SizeFor(width, height, scale));
    }

    /// <summary>
    /// Unusable scales give null and no exception, so the caller can treat them just like full
    /// resolution.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(1.5f)]
    [InlineData(0f)]
    [InlineData(-0.5f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void Full_or_unusable_scales_draw_straight_to_the_window(float scale)
    {
        Assert.Null(ScaledScreenTarget.SizeFor(640, 360, scale));
        using var target = new ScaledScreenTarget();
        Assert.Null(target.For(640, 360, scale));
    }

    [Fact]
    public void The_texture_is_kept_while_the_size_holds_and_remade_and_released_when_it_changes()
    {
        using var target = new ScaledScreenTarget();
        var first = target.For(640, 360, 0.5f)!;
        Assert.Equal((320, 180), (first.Width, first.Height));
        Assert.Equal(FilterMode.Bilinear, first.FilterMode);
        Assert.Same(first, target.For(640, 360, 0.5f));
        // A scale that rounds to the same size keeps it too.
        Assert.Same(first, target.For(640, 360, 0.5001f));

        var resized = target.For(800, 360, 0.5f)!;
        Assert.NotSame(first, resized);
        Assert.True(first.IsReleased);
        Assert.Equal((400, 180), (resized.Width, resized.Height));

        var rescaled = target.For(800, 360, 0.25f)!;
        Assert.True(resized.IsReleased);
        Assert.Equal((200, 90), (rescaled.Width, rescaled.Height));

        // Back to full resolution: nothing off-screen is held.
        Assert.Null(target.For(800, 360, 1f));
        Assert.True(rescaled.IsReleased);
        Assert.Null(target.Current);

        var again = target.For(800, 360, 0.5f)!;
        // The using declaration disposes the target once more at the end of the test, so a second
        // Dispose must do no harm.
        target.Dispose();
        Assert.True(again.IsReleased);
        Assert.Null(target.Current);
    }
}
