/*
 * Checks how the desktop program's command line is parsed, without opening a window.
 * DesktopOptions.Parse is expected to return options with a null error, or null with a message for
 * the user, and the tests compare those messages word for word. Rewording a message or moving a
 * limit therefore means changing these tests too.
 */
using Kerbside.Desktop;

namespace Kerbside.EndToEnd.Tests.Window;

public sealed class DesktopOptionsTests
{
    [Fact]
    public void The_scene_options_choose_what_opens_and_refuse_two_choices()
    {
        var demo = DesktopOptions.Parse(["--demo", "--frames", "3"], out var error)!;
        Assert.Null(error);
        Assert.True(demo.Demo);
        Assert.Null(demo.Scene);

        // The test projects build Debug, where any registered scene may be opened.
        Assert.True(DesktopOptions.OpensAnyScene);
        // The repeated option stands on both sides of --scene, which shows that the assemblies add
        // up in the order given, wherever they appear. The expected paths are absolute, resolved
        // against the current folder.
        var scene = DesktopOptions.Parse(["--scenes-from", "a.dll", "--scene", "Tests.Showcase.Shapes", "--scenes-from", "b.dll"], out error)!;
        Assert.Equal("Tests.Showcase.Shapes", scene.Scene);
        Assert.Equal([Path.GetFullPath("a.dll"), Path.GetFullPath("b.dll")], scene.SceneAssemblies);
        Assert.False(scene.DebugPanel);
        Assert.True(DesktopOptions.Parse(["--debug-panel", "--scene", "X"], out error)!.DebugPanel);

        // Each option is valid alone; it is the pair that is refused.
        Assert.Null(DesktopOptions.Parse(["--demo", "--scene", "X"], out error));
        Assert.Equal("--demo and --scene each choose the scene; give one", error);
        // An option at the end of the line has no value to take, which must give a message and not
        // an exception.
        Assert.Null(DesktopOptions.Parse(["--scene"], out error));
        Assert.Equal("--scene needs a value", error);
    }

    /// <summary>
    /// Covers the default of 1280x720, a capital X as separator, and the smallest and largest
    /// sizes, which are themselves allowed.
    /// </summary>
    [Theory]
    [InlineData(new string[0], 1280, 720)]
    [InlineData(new[] { "--size", "1024x576" }, 1024, 576)]
    [InlineData(new[] { "--size", "2560X1440", "--frames", "3" }, 2560, 1440)]
    [InlineData(new[] { "--size", "320x240" }, 320, 240)]
    [InlineData(new[] { "--size", "7680x4320" }, 7680, 4320)]
    public void Size_chooses_the_window_size(string[] args, int width, int height)
    {
        DesktopOptions options = DesktopOptions.Parse(args, out var error)!;
        Assert.Null(error);
        Assert.Equal((width, height), (options.Width, options.Height));
    }

    /// <summary>
    /// Missing or extra parts, a sign and spaces are refused, as are sizes one pixel outside the
    /// limits: 319 and 239 below, 7681 above. 99999999999 does not fit in an int, so it must be
    /// refused without an overflow.
    /// </summary>
    [Theory]
    [InlineData("1024")]
    [InlineData("1024x")]
    [InlineData("x576")]
    [InlineData("1024x576x2")]
    [InlineData("-1024x576")]
    [InlineData("1024 x 576")]
    [InlineData("319x240")]
    [InlineData("1024x239")]
    [InlineData("7681x576")]
    [InlineData("99999999999x576")]
    [InlineData("wide")]
    public void Size_refuses_what_is_not_a_window_size(string value)
    {
        Assert.Null(DesktopOptions.Parse(["--size", value], out var error));
        Assert.Equal($"--size wants WIDTHxHEIGHT in pixels, from 320x240 to 7680x4320, not '{value}'", error);
        // A missing value has a message of its own, distinct from the one for a malformed size.
        Assert.Null(DesktopOptions.Parse(["--size"], out error));
        Assert.Equal("--size needs a value", error);
        Assert.Contains("--size WxH", DesktopOptions.Usage, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "-3")]
    [InlineData("--frames", "many")]
    [InlineData("--in-world-frames", "0")]
    [InlineData("--in-world-frames", "1.5")]
    public void Frame_counts_are_whole_numbers_above_zero(string option, string value)
    {
        Assert.Null(DesktopOptions.Parse([option, value], out var error));
        Assert.Equal($"{option} wants a whole number above 0, not '{value}'", error);
        // The same option with 60 must pass, so the refusal above came from the value and not from
        // the option.
        DesktopOptions sixty = DesktopOptions.Parse([option, "60"], out error)!;
        Assert.Null(error);
        // Each option fills its own property, so the one to read depends on which option the case
        // is testing.
        Assert.Equal(60, option == "--frames" ? sixty.Frames : sixty.InWorldFrames);
    }
}
