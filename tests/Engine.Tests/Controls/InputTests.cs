/*
 * Checks how raw events given to a HeadlessHost appear through the engine's static Input state.
 * Events are fed first and take effect at the next Step, which runs one frame. The key test
 * samples the state from inside a component's frame call, while the mouse test reads it after the
 * step has returned.
 */
using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Engine.Tests.Controls;

public class InputTests
{
    private sealed class Watcher : Component
    {
        public List<string> Seen { get; } = new();

        protected override void OnFrame()
        {
            // Down is asked before held because a button in its first frame can count as both, as
            // the mouse test shows. In the other order "down" could be hidden.
            var k = Kerbside.Engine.Input.KeyDown(Key.W) ? "down" : Kerbside.Engine.Input.KeyHeld(Key.W) ? "held" : Kerbside.Engine.Input.KeyUp(Key.W) ? "up" : "-";
            Seen.Add(Kerbside.Engine.Input.BackPressed ? k + "+back" : k);
        }
    }

    [Fact]
    public void A_key_is_down_for_one_frame_then_held_then_up_for_one_frame()
    {
        using var host = new HeadlessHost();
        var watcher = new SceneObject("watcher").AddComponent<Watcher>();

        host.Step();
        // The press comes after one idle frame. The two steps that follow see "down" then "held",
        // and the two after the release see "up" then "-".
        host.Input.Press(Key.W);
        host.Step(2);
        host.Input.Release(Key.W);
        // Escape is what sets BackPressed, and a tap lasts for one frame, so only the "up" entry
        // carries "+back".
        host.Input.Tap(Key.Escape);
        host.Step(2);

        Assert.Equal(new[] { "-", "down", "held", "up+back", "-" }, watcher.Seen);
    }

    [Fact]
    public void Mouse_buttons_position_wheel_and_text_are_per_frame()
    {
        using var host = new HeadlessHost();
        host.Input.MoveMouse(new Vector2(100, 50));
        host.Input.PressMouse(0);
        host.Input.ScrollWheel(1.5f);
        host.Input.EnterText("hé");
        host.Step();

        Assert.True(Kerbside.Engine.Input.MouseButtonDown(0) && Kerbside.Engine.Input.MouseButtonHeld(0));
        Assert.Equal(new Vector2(100, 50), Kerbside.Engine.Input.MousePosition);
        Assert.Equal(1.5f, Kerbside.Engine.Input.MouseWheel);
        Assert.Equal("hé", Kerbside.Engine.Input.TextEntered);

        // The held button now reports up. Wheel and text had no new events, so they fall back to 0
        // and the empty string instead of keeping the last frame's values.
        host.Input.ReleaseAll();
        host.Step();
        Assert.True(Kerbside.Engine.Input.MouseButtonUp(0));
        Assert.False(Kerbside.Engine.Input.MouseButtonHeld(0));
        Assert.Equal(0f, Kerbside.Engine.Input.MouseWheel);
        Assert.Equal(string.Empty, Kerbside.Engine.Input.TextEntered);
        Assert.Throws<ArgumentOutOfRangeException>(() => host.Input.PressMouse(3));
    }
}
