/*
 * Checks how the vehicle HUD turns a car's revs, gear and speed into what the player sees. The
 * helpers for the dial and the gear text are tested on bare numbers. The other tests drive a HUD
 * built by Dial and read the result back from its data dictionary, its needle and its two
 * gear-change images. A Dial owns a headless host, so each test that makes one holds it in a using
 * declaration.
 */
using Kerbside.Engine;
using Kerbside.Engine.Ui;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Screens;

using Engine = global::Engine;

public class VehicleHudTests
{
    private static readonly Engine.GearStats g_gear = new() { GearUpMinRev = 0.5f, GearUpMaxRev = 0.9f, GearUpBoostMinRev = 0.7f, GearUpBoostMaxRev = 0.8f };

    /// <summary>
    /// The rows fix a straight line: the fraction is 0.15 + 0.7 × revs and the angle is -360 × the
    /// fraction, so revs of 1 give 0.85 and -306 degrees.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.15f, -54f)]
    [InlineData(1f, 0.85f, -306f)]
    [InlineData(0.5f, 0.5f, -180f)]
    public void Revs_map_onto_the_dial_clockwise_from_its_start(float revs, float fraction, float degrees)
    {
        Assert.Equal(fraction, VehicleHUD.DialFraction(revs), 5);
        Assert.Equal(degrees, VehicleHUD.DialAngle(VehicleHUD.DialFraction(revs)), 3);
    }

    [Theory]
    [InlineData(0, false, "R")]
    [InlineData(3, true, "N")]   // launching shows neutral whatever the gear
    [InlineData(0, true, "N")]
    [InlineData(1, false, "1")]
    [InlineData(5, false, "5")]
    public void The_gear_reads_N_while_launching_and_R_in_reverse(int gear, bool launching, string text) =>
        Assert.Equal(text, VehicleHUD.GearText(gear, launching));

    private sealed class Dial : IDisposable
    {
        public readonly HeadlessHost Host = new(new HeadlessOptions());
        public readonly VehicleHUD Hud;
        public readonly UIDataDictionary Dd;
        public readonly Image Red, Green;
        public readonly SceneObject Needle;

        public Dial()
        {
            var o = new SceneObject("HUD");
            Dd = o.AddComponent<UIDataDictionary>();
            Hud = o.AddComponent<VehicleHUD>();
            Red = UiObjects.Create<Image>("Red", o.Transform);
            Green = UiObjects.Create<Image>("Green", o.Transform);
            Needle = new SceneObject("Needle");
            (Hud.m_redGearChangeImage, Hud.m_greenGearChangeImage, Hud.m_needle) = (Red, Green, Needle);
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void A_frame_writes_speed_gear_and_dial_and_lays_the_windows_on_it()
    {
        using var dial = new Dial();
        dial.Hud.Show(57.9f, 2, false, 0.5f, 1f, true, g_gear);
        // The fraction of the speed is cut off, not rounded: 57.9 is stored as 57.
        Assert.Equal(57, dial.Dd.GetInt("speed", -1));
        Assert.Equal("2", dial.Dd.GetString("gear", null));
        Assert.Equal(0.5f, dial.Dd.GetFloat("revs", 0f), 5);
        // The Euler angle is read back as a positive turn, so -180 degrees comes out as 180 and
        // needs 360 taken off.
        Assert.Equal(-180f, Rotations.ToEuler(dial.Needle.Transform.LocalRotation).Z - 360f, 2);
        Assert.True(dial.Red.SceneObject.ActiveSelf && dial.Green.SceneObject.ActiveSelf);
        // Green: the boost window 0.7..0.8 on the dial is 0.64..0.71; red: 0.5..0.9 is 0.5..0.78.
        Assert.Equal(0.07f, dial.Green.FillAmount, 4);
        Assert.Equal(0.28f, dial.Red.FillAmount, 4);
        Assert.Equal(360f - 0.64f * 360f, Rotations.ToEuler(dial.Green.Transform.LocalRotation).Z, 1);
    }

    /// <summary>
    /// Each row breaks one condition and leaves the other two fit for a gear change, so a failing
    /// row points at its own condition.
    /// </summary>
    [Theory]
    [InlineData(1, 5f, true)]    // a slip of exactly 5 degrees
    [InlineData(0, 0f, true)]    // reverse
    [InlineData(1, 0f, false)]   // no change by hand possible
    public void The_windows_hide_when_no_gear_change_can_be_made(int gear, float slip, bool canChange)
    {
        using var dial = new Dial();
        dial.Hud.Show(20f, gear, false, 0.75f, slip, canChange, g_gear);
        Assert.False(dial.Red.SceneObject.ActiveSelf || dial.Green.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Without_a_car_the_dial_is_blank()
    {
        using var dial = new Dial();
        dial.Host.Step();
        // The defaults null and -1 differ from the blanks expected, so a key that was not written
        // at all fails too.
        Assert.Equal(("", "", 0), (dial.Dd.GetString("speed", null), dial.Dd.GetString("gear", null), dial.Dd.GetInt("revs", -1)));
    }
}
