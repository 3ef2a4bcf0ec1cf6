/*
 * Checks that ScreenshotManager delivers a capture to the local folder or to an object store, and
 * above all that it becomes free again after success, failure or interruption. TakeScreenshot
 * marks the manager busy at once, and the work happens over the next frames, so tests step the
 * host before looking at the result. Manager builds the component, with or without a FakeStore
 * beside it, and the fake keeps its callbacks so that a test can choose when and how an upload is
 * answered.
 */
using Kerbside.Engine;
using Kerbside.Game.Tests.Foundation;
using KV;
using Assert = Xunit.Assert;
using static KV.ScreenshotManager;

namespace Kerbside.Game.Tests.Platform;

public class ScreenshotManagerTests : IDisposable
{
    private readonly HeadlessHost m_host = new(new HeadlessOptions { ScreenWidth = 64, ScreenHeight = 32 });
    private readonly LogCapture m_log = new();

    /// <summary>
    /// Released in the reverse order of creation: the log capture ends while the host is still
    /// there.
    /// </summary>
    public void Dispose()
    {
        m_log.Dispose();
        m_host.Dispose();
    }

    /// <summary>
    /// Stands in for the upload service as a component on the manager's own object. It records
    /// requests and never answers by itself, which leaves the manager waiting until a test invokes
    /// the stored callback.
    /// </summary>
    private sealed class FakeStore : Component, IObjectStore
    {
        public readonly List<(string Name, byte[] Data, Action<bool, byte[]?> Callback)> Uploads = new();
        public bool Throw;

        public void PutFile(string filename, byte[] data, Action<bool, byte[]?> callback)
        {
            if (Throw) throw new InvalidOperationException("store is down");
            Uploads.Add((filename, data, callback));
        }
    }

    /// <summary>
    /// The object is inactive while it is assembled, so the store is already in place when the
    /// manager wakes. Without a store the out value is null.
    /// </summary>
    private static ScreenshotManager Manager(bool withStore, out FakeStore? store)
    {
        var o = new SceneObject("Screenshots");
        o.SetActive(false);
        store = withStore ? o.AddComponent<FakeStore>() : null;
        var manager = o.AddComponent<ScreenshotManager>();
        o.SetActive(true);
        return manager;
    }

    private static string Local(string name) => Path.Combine(PersistentData.Folder, name + ".png");

    [Fact]
    public void Kept_on_the_device_as_a_png_in_a_folder_of_the_name()
    {
        var manager = Manager(false, out _);
        // The slash in the name becomes a folder, so the file ends up as 42.png inside TransError.
        manager.TakeScreenshot("TransError/42", eLocation.LOCAL_CACHE);
        Assert.True(manager.IsBusy);
        m_host.Step(2);
        Assert.False(manager.IsBusy);
        byte[] png = File.ReadAllBytes(Local("TransError/42"));
        // A PNG file starts with the byte 0x89 followed by the letters "PNG".
        Assert.Equal(0x89, png[0]);
        Assert.Equal((byte)'P', png[1]);
    }

    [Fact]
    public void Two_requests_in_one_frame_capture_once()
    {
        var manager = Manager(true, out FakeStore? store);
        // The first request makes the manager busy, so the second is dropped, not queued. Even the
        // extra frame brings only one upload, and it has the first name.
        manager.TakeScreenshot("first", eLocation.S3);
        manager.TakeScreenshot("second", eLocation.S3);
        m_host.Step(3);
        Assert.Equal("first.png", store!.Uploads.Single().Name);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_upload_frees_the_manager_whatever_its_outcome(bool success)
    {
        var manager = Manager(true, out FakeStore? store);
        manager.TakeScreenshot("TransError/7", eLocation.S3);
        m_host.Step(2);
        var upload = store!.Uploads.Single();
        Assert.Equal("TransError/7.png", upload.Name);
        Assert.Equal(0x89, upload.Data[0]);
        Assert.True(manager.IsBusy); // until the store answers
        upload.Callback(success, upload.Data);
        Assert.False(manager.IsBusy);

        manager.TakeScreenshot("again", eLocation.S3);
        m_host.Step(2);
        Assert.Equal(2, store.Uploads.Count);
        // The manager is now waiting for the second upload. It must tell whose answer this is, or
        // a late one would free it while the newer upload is still open.
        upload.Callback(false, upload.Data); // a late retry answer of the first upload
        Assert.True(manager.IsBusy);
    }

    /// <summary>
    /// Names that cannot be written: two point outside the data folder, one needs a folder where
    /// the test has put a plain file, and one is empty.
    /// </summary>
    public static TheoryData<string, string> Failures => new()
    {
        { "a name that leaves the data folder", "../../outside" },
        { "a rooted name", "/tmp/kerbside-rooted" },
        { "a folder that is a file", "blocked/shot" },
        { "an empty name", "" },
    };

    [ExpectsLog("ScreenshotManager: screenshot", Optional = true)]
    [ExpectsLog(Kerbside.Engine.LogKind.Exception, "already exists", Optional = true)]
    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_write_never_blocks_later_screenshots(string label, string name)
    {
        File.WriteAllText(Path.Combine(PersistentData.Folder, "blocked"), "a file, not a folder");
        var manager = Manager(false, out _);
        manager.TakeScreenshot(name, eLocation.LOCAL_CACHE);
        m_host.Step(3);
        Assert.False(manager.IsBusy, label);
        Assert.NotEmpty(m_log.Errors);
        // Resolves the climbing name to its real location and checks that nothing was written
        // there.
        Assert.False(File.Exists(Path.GetFullPath(Path.Combine(PersistentData.Folder, "../../outside.png"))));

        // Being idle is not enough: a second, ordinary screenshot has to reach the disk to prove
        // that the failure left nothing behind.
        manager.TakeScreenshot("fine", eLocation.LOCAL_CACHE);
        m_host.Step(2);
        Assert.True(File.Exists(Local("fine")), label);
    }

    [ExpectsLog("no object store to upload")]
    [Fact]
    public void Without_an_object_store_the_upload_is_dropped_and_logged()
    {
        var manager = Manager(false, out _);
        manager.TakeScreenshot("shot", eLocation.S3);
        m_host.Step(3);
        Assert.False(manager.IsBusy);
        Assert.Contains(m_log.Errors, e => e.Contains("no object store", StringComparison.Ordinal));
    }

    [ExpectsLog("failed to start: store is down")]
    [Fact]
    public void A_store_that_throws_frees_the_manager()
    {
        var manager = Manager(true, out FakeStore? store);
        // PutFile throws before it keeps the callback, so no answer can ever arrive. The manager
        // has to free itself on the exception.
        store!.Throw = true;
        manager.TakeScreenshot("shot", eLocation.S3);
        m_host.Step(3);
        Assert.False(manager.IsBusy);
    }

    [Fact]
    public void An_unknown_location_frees_the_manager()
    {
        var manager = Manager(false, out _);
        // C# lets any integer be cast to an enum, so a value without a matching destination can
        // reach the manager and must not leave it busy.
        manager.TakeScreenshot("shot", (eLocation)9);
        m_host.Step(2);
        Assert.False(manager.IsBusy);
    }

    [Fact]
    public void Disabling_mid_capture_frees_the_manager()
    {
        var manager = Manager(false, out _);
        manager.TakeScreenshot("shot", eLocation.LOCAL_CACHE);
        // No frame is stepped between the request and the check, so the capture cannot have
        // finished; the switch off and on is what clears the busy state.
        manager.Enabled = false;
        manager.Enabled = true;
        Assert.False(manager.IsBusy);
    }
}
