/*
 * Tests application-level behaviour under a headless host: the order of pause and quit
 * notifications, the device facts and screenshots. Both quitting and capturing are requests that
 * take effect when the host steps, so the tests check the state around host.Step.
 */
using Kerbside.Engine;
using Kerbside.Engine.Tests.Support;

namespace Kerbside.Engine.Tests.Host;

public class ApplicationTests
{
    [Fact]
    public void Quitting_delivers_pause_then_quit_once_after_the_frame_and_stops_the_frames()
    {
        using var host = new HeadlessHost();
        var calls = new List<string>();
        new SceneObject("game").AddComponent<Tracer>().Calls = calls;
        var paused = new List<bool>();
        Application.Paused += paused.Add;
        host.Step();

        host.Pause(true);
        host.Pause(false);
        Application.Quit();
        // Cleared after Quit, so the list below holds only what the following steps deliver.
        calls.Clear();
        host.Step(3);

        Assert.Equal(new[] { true, false, true }, paused);
        // Quit lets one more frame finish, then sends a pause and the quit. PhysicsStep entries
        // are filtered out, so the check holds however many of them the frame ran.
        Assert.Equal(new[] { "game.Frame", "game.AfterFrame", "game.EndOfFrame", "game.Pause(True)", "game.Quit" }, calls.Where(c => c != "game.PhysicsStep"));
        Assert.True(host.HasQuit && Application.IsQuitting);
        // One frame before Quit and one after it; the other two of the three requested steps run
        // no frame.
        Assert.Equal(2, Time.FrameCount);
    }

    [Fact]
    public void The_device_facts_describe_the_machine()
    {
        using var host = new HeadlessHost();
        Assert.Matches(@"^Linux \d+(\.\d+)+", DeviceInfo.OperatingSystem);
        Assert.True(DeviceInfo.ProcessorCount >= 1);
        Assert.False(string.IsNullOrEmpty(DeviceInfo.ProcessorType));
        Assert.True(DeviceInfo.SystemMemoryMB > 0);
        // The size a HeadlessHost has when no options are given.
        Assert.Equal((1280, 720), (DeviceInfo.ScreenWidth, DeviceInfo.ScreenHeight));
        Assert.False(string.IsNullOrEmpty(DeviceInfo.Language));
        Assert.Equal("Desktop", Application.Platform);
        Assert.True(Application.IsHeadless);
        Assert.Equal(string.Empty, DeviceInfo.GpuName); // no window, no GPU facts
    }

    [Fact]
    public void A_headless_screenshot_is_a_png_of_the_screen_size()
    {
        using var host = new HeadlessHost(new HeadlessOptions { ScreenWidth = 64, ScreenHeight = 32 });
        var path = Path.Combine(PersistentData.Folder, "TransError", "shot.png");
        Screenshot.Capture(path);
        Assert.False(File.Exists(path)); // written at the end of the frame
        host.Step();

        var bytes = File.ReadAllBytes(path);
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, bytes[..4]);
        // In a PNG the width and height are big-endian 32-bit numbers at offsets 16 and 20, after
        // the signature and the header chunk's length and type.
        Assert.Equal(64, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)));
        Assert.Equal(32, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20)));
    }
}
