/*
 * Checks the text that DD_SetTimeLabel writes for a time held in a data dictionary: rounding,
 * choice of units, colour markup and substitute texts. A test starts a HeadlessHost, sets a
 * ServerTime clock where it needs a known time, and then makes a WidgetRig, which installs the
 * strings and binds the widget to a variable. Setting that variable updates the label at once,
 * while host.Step runs a frame so that the label can follow the clock.
 */
using Kerbside.Engine;
using Kerbside.Engine.Ui;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Ui;

public sealed class TimeLabelTests
{
    private const double k_now = 1_800_000_000;

    private static readonly Dictionary<string, string> g_strings = new()
    {
        ["TEXT_EndsIn"] = "Ends in {0}",
        ["TEXT_Over"] = "Over",
        ["TEXT_Time_Postfix_Days"] = "d",
        ["TEXT_Time_Postfix_Hours"] = "h",
        ["TEXT_Time_Postfix_Minutes"] = "m",
        ["TEXT_Time_Postfix_Seconds"] = "s",
    };

    /// <summary>A synchronised server clock standing at <paramref name="serverNow"/>, as a reply's stamp would set it.</summary>
    private static ServerTime Clock(double serverNow)
    {
        ServerTime clock = new SceneObject("Clock").AddComponent<ServerTime>();
        SetClock(clock, serverNow);
        return clock;
    }

    private static void SetClock(ServerTime clock, double serverNow)
    {
        // One device reading is passed for both device times, so no gap between them can shift the
        // result. A refused stamp fails the test here rather than in a later text check.
        double device = ServerTime.GetSystemClockCurrentUtcTime();
        Assert.True(clock.SetServerTimestamp(serverNow, device, device, "test"));
    }

    /// <summary>
    /// The columns are seconds ahead, key for a negative time, key for the wrapping text, and
    /// expected text. 90.2 rounds up to 91, which is 60 + 31; 10805 seconds shows only 3h, with the
    /// odd 5 seconds dropped; a past time shows 0s unless a negative text is given.
    /// </summary>
    public static TheoryData<double, string, string, string> Times => new()
    {
        { 90.2, "", "", "1m 31s" },
        { 3 * 3600 + 5, "", "", "3h" },
        { 2 * 86400 + 3600 * 4 + 59, "", "", "2d 4h" },
        { 0.4, "", "", "1s" },
        { -5, "", "", "0s" },
        { -5, "TEXT_Over", "", "Over" },
        { 45, "", "TEXT_EndsIn", "Ends in 45s" },
    };

    [Theory]
    [MemberData(nameof(Times))]
    public void A_time_label_shows_the_time_left_to_a_server_time_rounded_up(double ahead, string negative, string containing, string shown)
    {
        using var host = new HeadlessHost();
        Clock(k_now);
        var rig = new WidgetRig(g_strings);
        (_, Label label) = rig.Labelled<DD_SetTimeLabel>("ends", w =>
        {
            w.m_negativeText = negative;
            w.m_containingString = containing;
        });
        rig.Set("ends", k_now + ahead);
        Assert.Equal(shown, TextGenerator.StripMarkup(label.Text));
    }

    [Fact]
    public void The_numbers_and_units_carry_their_colour_markup()
    {
        using var host = new HeadlessHost();
        var rig = new WidgetRig(g_strings);
        (_, Label label) = rig.Labelled<DD_SetTimeLabel>("left", w => w.m_isTimestamp = false);
        rig.Set("left", 61);
        Assert.Equal("<color=#FFFFFF>1</color><color=#FFBF00>m</color> <color=#FFFFFF>1</color><color=#FFBF00>s</color>", label.Text);
        // The alpha of 0.2 is left out, and 0.5 x 255 = 127.5 is cut down to 127, hence 7F.
        Assert.Equal("<color=#00FF7F>", DD_SetTimeLabel.ColourMarkup(new Colour(0, 1, 0.5f, 0.2f)));
    }

    [Fact]
    public void A_time_label_follows_the_clock_every_frame_and_writes_again_after_its_run_out_text()
    {
        using var host = new HeadlessHost();
        ServerTime clock = Clock(k_now);
        var rig = new WidgetRig(g_strings);
        (_, Label label) = rig.Labelled<DD_SetTimeLabel>("ends", w => w.m_negativeText = "TEXT_Over");
        // No value has been set yet, and the frame still writes the negative text.
        host.Step();
        Assert.Equal("Over", label.Text);
        rig.Set("ends", k_now + 10);
        Assert.Equal("10s", TextGenerator.StripMarkup(label.Text));

        SetClock(clock, k_now + 4);
        host.Step();
        Assert.Equal("6s", TextGenerator.StripMarkup(label.Text));
        SetClock(clock, k_now + 20);
        host.Step();
        Assert.Equal("Over", label.Text);
        // The clock stands at k_now + 20, so 6 seconds are left; the set alone must replace the
        // run-out text, with no frame in between.
        rig.Set("ends", k_now + 26);
        Assert.Equal("6s", TextGenerator.StripMarkup(label.Text));
    }

    [Fact]
    public void Without_a_synchronised_clock_the_device_estimate_is_used()
    {
        using var host = new HeadlessHost();
        var rig = new WidgetRig(g_strings);
        (_, Label label) = rig.Labelled<DD_SetTimeLabel>("ends");
        // No ServerTime component exists here. Rounding up hides the part of a second that passes
        // between this reading and the label's own.
        rig.Set("ends", ServerTime.GetCurrentTimeInSecondsUnsafe() + 125);
        Assert.Equal("2m 5s", TextGenerator.StripMarkup(label.Text));
    }
}
