/*
 * Tests that stored settings persist across restarts, a failed save and a damaged file. A restart
 * is played by disposing one HeadlessHost and starting another on the same data folder, so values
 * can reach the second only through the disk. Each test has its own folder, named with a fresh
 * Guid and removed in Dispose.
 */
using Kerbside.Engine;
using Kerbside.Engine.Tests.Support;

namespace Kerbside.Engine.Tests.Settings;

public sealed class StoredSettingsTests : IDisposable
{
    private readonly string m_folder = Path.Combine(Path.GetTempPath(), "kerbside-settings-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The hook is static, so it is cleared here as well in case a test fails before clearing
        // it; otherwise saves in later tests would throw.
        SettingsStore.s_beforeReplaceForTests = null;
        if (Directory.Exists(m_folder)) Directory.Delete(m_folder, recursive: true);
    }

    private HeadlessHost Start() => new(new HeadlessOptions { DataFolder = m_folder });

    [Fact]
    public void Values_of_each_kind_survive_a_restart()
    {
        using (var host = Start())
        {
            StoredSettings.SetInt("laps", 3);
            StoredSettings.SetFloat("volume", 0.25f);
            StoredSettings.SetString("name", "Zoë \"fast\"");
            // Set and deleted before the only save, so the value must not turn up in the file.
            StoredSettings.SetFloat("gone", 1f);
            StoredSettings.Delete("gone");
            Assert.True(StoredSettings.Save());
        }
        using (var host = Start())
        {
            Assert.Equal(3, StoredSettings.GetInt("laps"));
            Assert.Equal(0.25f, StoredSettings.GetFloat("volume"));
            Assert.Equal("Zoë \"fast\"", StoredSettings.GetString("name"));
            Assert.False(StoredSettings.Has("gone"));
            Assert.Equal(7, StoredSettings.GetInt("name", 7)); // another kind reads as the default
        }
    }

    [ExpectsLog("simulated power loss")]
    [Fact]
    public void A_crash_in_the_middle_of_a_save_leaves_the_previous_file_whole()
    {
        using (var host = Start())
        {
            StoredSettings.SetInt("cash", 100);
            StoredSettings.Save();
        }
        using var log = new LogCapture();
        using (var host = Start())
        {
            StoredSettings.SetInt("cash", 999);
            // Called with the path of the temporary file once it is written but before it replaces
            // the real one. Cutting it to half its bytes and throwing imitates a crash between the
            // two steps.
            SettingsStore.s_beforeReplaceForTests = temp =>
            {
                // The power goes while the new file is half written.
                var bytes = File.ReadAllBytes(temp);
                File.WriteAllBytes(temp, bytes[..(bytes.Length / 2)]);
                throw new IOException("simulated power loss");
            };
            // The IOException is logged and turned into a false result instead of reaching the
            // caller.
            Assert.False(StoredSettings.Save());
            // Cleared before the host is disposed. The 100 expected after the restart also
            // requires that disposal does not write the unsaved 999.
            SettingsStore.s_beforeReplaceForTests = null;
        }
        using (var host = Start())
        {
            Assert.Equal(100, StoredSettings.GetInt("cash"));
            StoredSettings.SetInt("cash", 150);
            Assert.True(StoredSettings.Save()); // the stale temporary file does not get in the way
        }
        using (var host = Start())
        {
            Assert.Equal(150, StoredSettings.GetInt("cash"));
        }
    }

    [ExpectsLog("is damaged")]
    [Fact]
    public void A_damaged_file_is_logged_and_set_aside_and_the_game_starts_with_no_settings()
    {
        Directory.CreateDirectory(m_folder);
        // Breaks off with three braces still open, so it cannot be parsed; the 1 it holds for cash
        // must not be read, and the default 5 is returned.
        File.WriteAllText(Path.Combine(m_folder, "settings.json"), "{\"values\": {\"cash\": {\"int\": 1");
        using var log = new LogCapture();
        using var host = Start();

        Assert.Equal(5, StoredSettings.GetInt("cash", 5));
        Assert.Single(log.Failures, e => e.Message.Contains("damaged", StringComparison.Ordinal));
        Assert.Single(Directory.GetFiles(m_folder, "settings.json.damaged-*"));
        StoredSettings.SetInt("cash", 1);
        // Having started from a damaged file must not block later saves.
        Assert.True(StoredSettings.Save());
    }

    [Fact]
    public void Settings_are_saved_when_the_application_pauses()
    {
        using (var host = Start())
        {
            StoredSettings.SetString("seen", "intro");
            // No explicit Save here: the pause alone has to write the value.
            host.Pause(true);
        }
        using (var host = Start())
        {
            Assert.Equal("intro", StoredSettings.GetString("seen"));
        }
    }
}
