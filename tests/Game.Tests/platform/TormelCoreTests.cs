/*
 * Covers TormelCore's general services: log channels, work queued for the main thread, the device
 * id, parsing and classification of device data, picture names, language helpers, system dialogs
 * and screenshots. Tests that depend on stored state or frames use a headless host on a temporary
 * folder, and Restart replaces that host to imitate another run. The calculations are checked
 * through static methods that take their inputs as arguments, so no real phone is needed. Further
 * classes cover the on-screen dialog and the drive path test.
 */
using Kerbside.Engine;

namespace Kerbside.Game.Tests.Platform;

public sealed class TormelCoreTests : IDisposable
{
    private readonly string m_folder = Directory.CreateTempSubdirectory("kerbside-core-").FullName;
    /// <summary>
    /// Not readonly, because Restart swaps it; Dispose then releases whichever host is current.
    /// </summary>
    private HeadlessHost m_host;

    public TormelCoreTests() => m_host = new HeadlessHost(new HeadlessOptions { DataFolder = m_folder });

    public void Dispose()
    {
        m_host.Dispose();
        Directory.Delete(m_folder, true);
    }

    /// <summary>
    /// Imitates quitting and starting again. The folder is kept, so the new host finds the files
    /// written before.
    /// </summary>
    private void Restart()
    {
        m_host.Dispose();
        m_host = new HeadlessHost(new HeadlessOptions { DataFolder = m_folder });
    }

    [Fact]
    public void Logging_before_the_core_exists_counts_as_active_and_creates_nothing()
    {
        // With no core and no channel named, a line counts as active. Asking or logging must not
        // create the core as a side effect, which the two checks below confirm.
        Assert.True(TormelCore.IsAnyLogChannelActive(Array.Empty<string>()));
        TormelCore.Log("hello", Array.Empty<string>());
        Assert.False(TormelCore.Exists());
        Assert.Null(SceneObject.FindFirst<TormelCore>());
    }

    [Fact]
    public void Channels_switch_lines_on_and_off()
    {
        var core = TormelCore.Get()!;
        TormelCore.SetLogChannelStatus("System", false);

        Assert.False(TormelCore.IsAnyLogChannelActive(new[] { "System" }));

        var errors = new List<(string, bool)>();
        TormelCore.LogErrorEvent += (t, _, active) => errors.Add((t, active));
        var log = new LogCapture();
        using (log) TormelCore.LogError("quiet", new[] { "System" });
        // The error event is raised even for a muted channel, with the flag false, so listeners
        // can decide for themselves. Only the log output is suppressed.
        Assert.Equal(("quiet", false), Assert.Single(errors));
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains("quiet", StringComparison.Ordinal));

        // An unknown name is registered as active and makes the line active.
        Assert.True(TormelCore.IsAnyLogChannelActive(new[] { "System", "Brand-new" }));
        Assert.Contains(core.m_logChannels, c => c.m_sName == "Brand-new" && c.m_bActive);
    }

    [Fact]
    public void The_first_template_channel_of_a_name_governs()
    {
        var holder = new SceneObject("TormelCore");
        var core = holder.AddComponent<TormelCore>();
        // Get adopts the component already in the scene and does not create a second one.
        Assert.Same(core, TormelCore.Get());
        // A core placed in a scene reads its template channels when it is created; add them the same way.
        core.m_logChannels.Add(new TormelCore.LogChannel("Net", false));
        core.m_logChannels.Add(new TormelCore.LogChannel("Net", true));
        TormelCore.SetLogChannelStatus("Net", false);
        // The last two entries share the name "Net". The status change reaches only the earlier
        // one, and the later one, though still active, has no say in whether the line is shown.
        Assert.False(core.m_logChannels[^2].m_bActive);
        Assert.True(core.m_logChannels[^1].m_bActive);
        Assert.False(TormelCore.IsAnyLogChannelActive(new[] { "Net" }));
    }

    [Fact]
    public void Actions_from_several_threads_run_at_the_frame_end_in_queue_order()
    {
        // Creates the core here, on the test's own thread, before the workers start queueing.
        TormelCore.Get();
        var ran = new List<int>();
        var gate = new object();
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (int i = 0; i < 25; i++)
            {
                // Encodes thread and position in one number: item 7 of thread 2 is 207, and 207 /
                // 100 gives the thread back.
                int value = t * 100 + i;
                lock (gate) TormelCore.ExecuteOnMainThread(() => ran.Add(value));
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        // Once the threads have ended, all 100 actions are queued, and none has run because no
        // frame has been stepped.
        threads.ForEach(t => t.Join());
        int queuedLater = -1;
        // An action queued by a running action must wait for the next frame. If it ran in the same
        // pass, an action that queues itself again would keep the frame from ending.
        TormelCore.ExecuteOnMainThread(() => TormelCore.ExecuteOnMainThread(() => queuedLater = Time.FrameCount));

        m_host.Step();
        Assert.Equal(100, ran.Count);
        foreach (int t in Enumerable.Range(0, 4))
        {
            // Order is checked within each thread only, since how the threads interleave differs
            // from run to run.
            var mine = ran.Where(v => v / 100 == t).ToList();
            Assert.Equal(mine.OrderBy(v => v), mine);
        }
        Assert.Equal(-1, queuedLater);

        m_host.Step();
        Assert.Equal(Time.FrameCount, queuedLater);
    }

    [Fact]
    public void The_device_id_is_made_once_and_kept_across_runs()
    {
        string? first = TormelCore.DeviceIdentifier();
        Assert.Matches("^[0-9a-f]{32}$", first);
        // The file holds the bare id with no line break, so the exact text is compared.
        Assert.Equal(first, File.ReadAllText(Path.Combine(m_folder, "deviceid.dat")));

        Restart();
        Assert.Equal(first, TormelCore.DeviceIdentifier());
    }

    [Fact]
    public void A_device_id_file_wins_and_an_empty_one_is_replaced()
    {
        File.WriteAllText(Path.Combine(m_folder, "deviceid.dat"), "any text at all");
        // The content is taken as it is, without being checked for the 32 hex digits a generated
        // id has.
        Assert.Equal("any text at all", TormelCore.DeviceIdentifier());

        Restart();
        File.WriteAllText(Path.Combine(m_folder, "deviceid.dat"), "");
        // The new run makes the id be read afresh, this time from the empty file, which counts as
        // no id and leads to a new one.
        Restart();
        Assert.Matches("^[0-9a-f]{32}$", TormelCore.DeviceIdentifier());
    }

    /// <summary>
    /// The expected numbers fit joining the digits of the text and keeping only the first dot:
    /// "14.5.1" gives 14.51, and Android 11 with API 30 and RP1A gives 11, 30, 1 and then .2, so
    /// 11301.2. The 8.1.0 row comes to about 8.1027, which the tolerance of 0.01 accepts.
    /// </summary>
    [Theory]
    [InlineData("iOS 14.5.1", 14.51f)]
    [InlineData("Android OS 8.1.0 / API-27 (OPM1.171019.011)", 8.1f)]
    [InlineData("Android OS 11 / API-30 (RP1A.200720.012)", 11301.2f)]
    [InlineData("Linux 6.1.0-13-amd64", 6.1f)]
    [InlineData("", 0f)]
    [InlineData("no digits", 0f)]
    public void Os_version_numbers(string description, float expected) =>
        Assert.Equal(expected, TormelCore.ParseOSVersion(description), 0.01f);

    /// <summary>
    /// No connection gives None whatever the other numbers say. Type 1 is Wifi, and type 0 is
    /// decided by the subtype, where values outside 1 to 15, such as 0 and 16, are Unknown.
    /// </summary>
    [Theory]
    [InlineData(false, 0, 13, TormelCore.ConnectionType.None)]
    [InlineData(true, 1, 0, TormelCore.ConnectionType.Wifi)]
    [InlineData(true, 9, 0, TormelCore.ConnectionType.Unknown)]
    [InlineData(true, 0, 13, TormelCore.ConnectionType.Mobile4G)]
    [InlineData(true, 0, 0, TormelCore.ConnectionType.Unknown)]
    [InlineData(true, 0, 16, TormelCore.ConnectionType.Unknown)]
    public void Connection_types(bool connected, int type, int subtype, TormelCore.ConnectionType expected) =>
        Assert.Equal(expected, TormelCore.MapConnectionType(connected, type, subtype));

    [Fact]
    public void Mobile_subtypes_map_as_the_phone_reports_them()
    {
        // Subtypes start at 1, so entry 0 belongs to subtype 1. Subtype 13 is the only one that
        // yields 4, the value of Mobile4G.
        int[] expected = { 2, 2, 3, 2, 3, 3, 2, 3, 3, 3, 2, 3, 4, 3, 3 };
        for (int subtype = 1; subtype <= 15; subtype++)
        {
            Assert.Equal(expected[subtype - 1], (int)TormelCore.MapConnectionType(true, 0, subtype));
        }
    }

    /// <summary>
    /// Both cores and memory have to suffice: one core with 8192 stays at 0. The maker matters too,
    /// as eight cores with the same memory give only 1 for Amazon. Off Android the result is 0
    /// however strong the machine is.
    /// </summary>
    [Theory]
    [InlineData(true, "Samsung", 4, 4096, 2)]
    [InlineData(true, "Samsung", 2, 3072, 1)]
    [InlineData(true, "Samsung", 1, 8192, 0)]
    [InlineData(true, "Amazon", 8, 8192, 1)]
    [InlineData(false, "Unknown", 16, 32768, 0)]
    public void Power_index_without_categories(bool android, string maker, int cpus, int memory, int expected) =>
        Assert.Equal(expected, TormelCore.ComputePowerIndex(android, maker, "Model", "GPU", cpus, memory,
            Array.Empty<TormelCore.GPUList>(), Array.Empty<TormelCore.DeviceList>()));

    /// <summary>
    /// The result is the index of the matching category. "ADRENO 640" contains both "Adreno" and
    /// "adreno 6" when case is ignored, so index 2 wins over 1. "Pixel" stands in device lists 0
    /// and 2 and again gives 2, and the list without names between them is passed over.
    /// </summary>
    [Fact]
    public void Power_index_categories_later_matches_win()
    {
        var gpus = new[]
        {
            new TormelCore.GPUList { m_gpus = new[] { "mali" } },
            new TormelCore.GPUList { m_gpus = new[] { "Adreno" } },
            new TormelCore.GPUList { m_gpus = new[] { "adreno 6" } },
        };
        var devices = new[]
        {
            new TormelCore.DeviceList { m_devices = new[] { "Pixel" } },
            new TormelCore.DeviceList(),
            new TormelCore.DeviceList { m_devices = new[] { "Pixel" } },
        };
        Assert.Equal(2, TormelCore.ComputePowerIndex(true, "Google", "Phone", "ADRENO 640", 8, 8192, gpus, Array.Empty<TormelCore.DeviceList>()));
        Assert.Equal(2, TormelCore.ComputePowerIndex(false, "x", "Pixel", "", 1, 1, gpus, devices));
    }

    /// <summary>
    /// The diagonal is about 2203 pixels: at 320 dpi that is 6.9 inches, a tablet, and at 400 dpi
    /// 5.5 inches, not one. A dpi of 0 must give false and not an endless diagonal.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 320f, true)]
    [InlineData(1920, 1080, 400f, false)]
    [InlineData(1920, 1080, 0f, false)]
    public void Tablet_by_screen_diagonal(int w, int h, float dpi, bool expected) =>
        Assert.Equal(expected, TormelCore.IsTabletScreen(w, h, dpi));

    [Fact]
    public void Numbered_picture_names_count_from_the_file_name_only_and_never_overwrite()
    {
        Assert.Equal("shot0001.png", TormelCore.CreateNumberedFilenameInPhotoStorage("shot.png"));

        File.WriteAllText(Path.Combine(m_folder, "shot0007.png"), "x");
        // Shares the prefix "shot" but has no number after it, so it must not affect the count:
        // the next name after 0007 is 0008.
        File.WriteAllText(Path.Combine(m_folder, "shotty.png"), "x");
        Assert.Equal("shot0008.png", TormelCore.CreateNumberedFilenameInPhotoStorage("shot.png"));

        File.WriteAllText(Path.Combine(m_folder, "shot0008.png"), "x");
        File.WriteAllText(Path.Combine(m_folder, "shot0009.png"), "x");
        File.Delete(Path.Combine(m_folder, "shot0007.png"));
        File.Move(Path.Combine(m_folder, "shot0009.png"), Path.Combine(m_folder, "shot0003.png"));
        // The last name in order is shot0008, so the next is 9: free, even though 3 exists below it.
        Assert.Equal("shot0009.png", TormelCore.CreateNumberedFilenameInPhotoStorage("shot.png"));
    }

    /// <summary>
    /// The expected log text belongs to the LocaliseFormat call without arguments: formatting
    /// fails, the error is logged, and the pattern comes back unchanged.
    /// </summary>
    [ExpectsLog("Index (zero based) must be greater than or equal to zero")]
    [Fact]
    public void Language_helpers()
    {
        // Hyphen and underscore are equal, but a bare language does not match one with a country.
        Assert.True(TormelCore.LanguageStringCompare("en-US", "en_US"));
        Assert.False(TormelCore.LanguageStringCompare("en", "en-US"));
        Assert.Equal("CN", TormelCore.LanguageScriptToCountry("zh", "hans"));
        Assert.Equal("TW", TormelCore.LanguageScriptToCountry("ZH", "Hant"));
        Assert.Null(TormelCore.LanguageScriptToCountry("en", ""));
        Assert.Equal("{0} and {1}", TormelCore.LocaliseFormat("{0} and {1}"));
        Assert.Equal("1 and 2", TormelCore.LocaliseFormat("{0} and {1}", 1, 2));
    }

    [Fact]
    public void A_second_dialog_is_ignored_and_cancel_reports_false()
    {
        var results = new List<bool>();
        TormelCore.ShowSystemDialog("T", "M", "OK", "Cancel", results.Add);
        TormelCore.ShowSystemDialog("T2", "M2", "Yes", null, _ => results.Add(true));
        // The two labels are swapped on the way to the native dialog: "Cancel" sits on its
        // positive button and "OK" on its negative one. Callers are unaffected, since pressing
        // "OK" still reports true below.
        Assert.Equal("Cancel", NativeDialogs.Current!.PositiveButton);
        Assert.Equal("OK", NativeDialogs.Current.NegativeButton);

        NativeDialogs.Cancel();
        // A single false shows that the second dialog was dropped: its handler adds true and would
        // have left another entry.
        Assert.Equal(new[] { false }, results);

        TormelCore.ShowSystemDialog("T3", "M3", "OK", "Cancel", results.Add);
        NativeDialogs.Press("OK");
        Assert.Equal(new[] { false, true }, results);
    }

    [Fact]
    public void A_screenshot_is_moved_to_the_picture_folder_before_its_completion_runs()
    {
        bool completed = false;
        // The file is looked up inside the completion callback, so the flag is true only if the
        // move was finished by then. The single PNG at the end shows that no copy was left beside
        // it.
        TormelCore.TakeScreenshot("shot.png", 0, () => completed = File.Exists(Path.Combine(m_folder, "shot.png")), 1);
        m_host.Step(5);
        Assert.True(completed);
        Assert.Single(Directory.GetFiles(m_folder, "*.png"));
    }

    [Fact]
    public void A_screenshot_that_never_appears_gives_up_after_five_attempts_and_still_completes()
    {
        var logged = new List<string>();
        TormelCore.LogEvent += (t, _, _) => logged.Add(t);
        var capture = TormelCore.g_captureScreen;
        // Replaces the capture with one that writes no file, so each attempt waits in vain. The
        // delegate is static, hence the restore in the finally block.
        TormelCore.g_captureScreen = _ => { };
        try
        {
            bool completed = false;
            TormelCore.TakeScreenshot("never.png", 0, () => completed = true, 1);

            // Five attempts end between 24 and 25.5 seconds, which fits about five seconds each.
            // Completion still runs after giving up, so a caller waiting for it is not stuck.
            m_host.StepSeconds(24f);
            Assert.False(completed);
            m_host.StepSeconds(1.5f);
            Assert.True(completed);
            Assert.Contains("TormelCore.TakeScreenshot: Failed to take screenshot after 5 attempts.", logged);
        }
        finally
        {
            TormelCore.g_captureScreen = capture;
        }
    }
}

/// <summary>
/// Covers the visible side of the system dialog: the buttons drawn for an open alert, and the
/// answers given by mouse or keyboard. The view follows the dialog state once per frame, so a step
/// is needed after opening an alert and after a key press.
/// </summary>
public sealed class NativeDialogViewTests : IDisposable
{
    private readonly HeadlessHost m_host = new();

    public void Dispose() => m_host.Dispose();

    [Fact]
    public void The_open_alert_is_shown_with_one_button_per_choice_and_answered_by_a_click()
    {
        bool? result = null;
        TormelCore.ShowSystemDialog("Quit?", "Leave the race?", "Leave", "Stay", r => result = r);
        m_host.Step();

        var buttons = SceneObject.FindAll<Kerbside.Engine.Ui.Button>();
        // The cancelling choice comes first and the confirming one second.
        Assert.Equal(new[] { "Button Stay", "Button Leave" }, buttons.Select(b => b.Name).ToArray());
        buttons.Single(b => b.Name == "Button Leave").OnClick.Invoke();
        // The answer arrives during the click itself; the buttons disappear with the following
        // frame.
        Assert.True(result);

        m_host.Step();
        Assert.Empty(SceneObject.FindAll<Kerbside.Engine.Ui.Button>());
    }

    [Fact]
    public void Keys_answer_the_alert()
    {
        var results = new List<bool>();
        TormelCore.ShowSystemDialog("T", "M", "OK", null, results.Add);
        m_host.Step();
        // Enter confirms even when the alert has no cancel button, and Escape gives false. The tap
        // takes effect in the next step.
        EngineRuntime.Current.Input.Tap(Key.Enter);
        m_host.Step();
        TormelCore.ShowSystemDialog("T", "M", "OK", "Cancel", results.Add);
        m_host.Step();
        EngineRuntime.Current.Input.Tap(Key.Escape);
        m_host.Step();
        Assert.Equal(new[] { true, false }, results);
    }
}

/// <summary>
/// A plain prefix test would not do: "/data2/kerbside" begins with "/data" but lies on another
/// drive, so the match has to end at a folder boundary. The root itself counts as inside, and "/"
/// already ends in a separator, so it must not need a second one.
/// </summary>
public class StorageDriveTests
{
    [Theory]
    [InlineData("/data/kerbside", "/data", true)]
    [InlineData("/data2/kerbside", "/data", false)]
    [InlineData("/data", "/data", true)]
    [InlineData("/home/x", "/", true)]
    public void A_folder_is_on_a_drive_only_below_its_root_folder(string folder, string root, bool expected) =>
        Assert.Equal(expected, TormelCore.IsUnder(folder, root));
}
