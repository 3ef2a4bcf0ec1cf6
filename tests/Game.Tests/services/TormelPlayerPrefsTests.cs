/*
 * Checks how the static TormelPlayerPrefs shares reads and writes between a local store, saved as
 * user.dat, and an optional cloud provider. Each test gets its own HeadlessHost over its own
 * temporary folder, and Dispose takes both down. FakeCloud plays the provider: Values shows what
 * reached it, and Calls shows whether it was used at all, which the conflict test relies on.
 */
using Kerbside.Engine;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Services;

public sealed class TormelPlayerPrefsTests : IDisposable
{
    /// <summary>A cloud store that keeps what it is given and counts every call.</summary>
    private sealed class FakeCloud : TormelPlayerPrefs.ICloudPrefsProvider
    {
        public readonly Dictionary<string, object> Values = new();
        /// <summary>
        /// IsAvailable and IsSignedIn do not add to this count, so asking whether the cloud can be
        /// used leaves it at 0.
        /// </summary>
        public int Calls;
        public bool Available = true;

        public bool IsAvailable => Available;
        public bool IsSignedIn => true;
        public bool IsValidKey(string key) { Calls++; return true; }
        public bool HasKey(string key) { Calls++; return Values.ContainsKey(key); }
        public void SetInt(string key, int value) { Calls++; Values[key] = value; }
        public void SetBool(string key, bool value) { Calls++; Values[key] = value; }
        public void SetFloat(string key, float value) { Calls++; Values[key] = value; }
        public void SetString(string key, string value) { Calls++; Values[key] = value; }
        /// <summary>
        /// The cast unboxes, so the stored type must match exactly: a key written with SetFloat and
        /// read here throws InvalidCastException instead of converting.
        /// </summary>
        public int GetInt(string key, int defaultValue) { Calls++; return Values.TryGetValue(key, out object? v) ? (int)v : defaultValue; }
        public bool GetBool(string key, bool defaultValue) { Calls++; return Values.TryGetValue(key, out object? v) ? (bool)v : defaultValue; }
        public float GetFloat(string key, float defaultValue) { Calls++; return Values.TryGetValue(key, out object? v) ? (float)v : defaultValue; }
        public string GetString(string key, string defaultValue) { Calls++; return Values.TryGetValue(key, out object? v) ? (string)v : defaultValue; }
        public void Delete(string key) { Calls++; Values.Remove(key); }
        public void DeleteAll() { Calls++; Values.Clear(); }
        public void Sync() => Calls++;
        public void ResolveConflictTakeCloudPrefs() => Calls++;
        public void ResolveConflictTakeLocalPrefs() => Calls++;
    }

    private readonly string m_folder = Directory.CreateTempSubdirectory("kerbside-userprefs-").FullName;
    private readonly HeadlessHost m_host;

    public TormelPlayerPrefsTests() => m_host = new HeadlessHost(new HeadlessOptions { DataFolder = m_folder });

    public void Dispose()
    {
        // The flag is static and outlives this instance, so a test that sets it must not leave it
        // on for the next one.
        Prefs.m_blockAutoSave = false;
        // The host works in the folder, so it goes before the folder is deleted.
        m_host.Dispose();
        Directory.Delete(m_folder, true);
    }

    private string UserFile => Path.Combine(m_folder, "user.dat");

    [Fact]
    public void Without_a_provider_values_live_in_the_local_store_and_reach_the_file_at_the_end_of_the_frame()
    {
        Assert.Equal(7, TormelPlayerPrefs.GetInt("never_written", 7));
        for (int i = 0; i < 10; i++)
        {
            TormelPlayerPrefs.SetInt("count", i);
        }
        Assert.Equal(9, TormelPlayerPrefs.GetInt("count"));
        Assert.True(TormelPlayerPrefs.HasKey("count"));
        // Ten writes have changed only memory so far; the step below runs the frame to its end,
        // which saves them together and clears Dirty.
        Assert.False(File.Exists(UserFile));
        m_host.Step();
        Assert.Contains("count=", File.ReadAllText(UserFile), StringComparison.Ordinal);
        Assert.False(TormelPlayerPrefs.LocalPrefs!.Dirty);

        TormelPlayerPrefs.DeleteKey("count");
        Assert.Equal(-1, TormelPlayerPrefs.GetInt("count", -1));
    }

    [Fact]
    public void A_pause_saves_even_while_saving_is_blocked()
    {
        TormelPlayerPrefs.SetString("InstallDateTime", "2026-12-27 00:00:00Z");
        // Set after the write and before the step, so a value is waiting to be saved when the
        // frame's own save is held back.
        Prefs.m_blockAutoSave = true;
        m_host.Step();
        Assert.False(File.Exists(UserFile));
        m_host.Pause(true);
        Assert.Contains("InstallDateTime=", File.ReadAllText(UserFile), StringComparison.Ordinal);
    }

    [Fact]
    public void An_available_provider_takes_writes_answers_reads_first_and_falls_through_to_the_local_store()
    {
        Assert.NotNull(TormelPlayerPrefs.Get());
        // Written straight to the local store before the provider is set, so the cloud has no such
        // key.
        TormelPlayerPrefs.LocalPrefs!.SetString("local_only", "here");
        var cloud = new FakeCloud();
        TormelPlayerPrefs.SetCloudPrefsInstance(cloud);

        // HasKey answers for the provider alone, while GetString goes on to the local store after
        // a miss: a key can be readable and still be reported as absent.
        Assert.False(TormelPlayerPrefs.HasKey("local_only"));
        Assert.Equal("here", TormelPlayerPrefs.GetString("local_only", "default"));
        TormelPlayerPrefs.SetInt("both", 3);
        Assert.Equal((3, 3), ((int)cloud.Values["both"], TormelPlayerPrefs.LocalPrefs.GetInt("both", 0)));

        TormelPlayerPrefs.UseLocalFallThru = false;
        Assert.Equal(5, TormelPlayerPrefs.GetInt("local_int_missing_in_cloud", 5));
        // The local store still holds "here", but with the fall-through off a miss in the cloud
        // gives the caller's default.
        Assert.Equal("default", TormelPlayerPrefs.GetString("local_only", "default"));
    }

    [Fact]
    public void A_conflict_keeps_the_provider_out_until_it_is_resolved()
    {
        Assert.NotNull(TormelPlayerPrefs.Get());
        var cloud = new FakeCloud();
        TormelPlayerPrefs.SetCloudPrefsInstance(cloud);
        TormelPlayerPrefs.MarkUnresolved();
        Assert.True(TormelPlayerPrefs.ConflictInProgress);
        Assert.False(TormelPlayerPrefs.UseCloud);

        TormelPlayerPrefs.SetString("k", "v");
        Assert.Equal("v", TormelPlayerPrefs.GetString("k"));
        Assert.True(TormelPlayerPrefs.HasKey("k"));
        TormelPlayerPrefs.DeleteKey("k");
        TormelPlayerPrefs.CloudSync();
        // Setting, reading, asking, deleting and syncing have all passed the provider by, and so
        // did installing it.
        Assert.Equal(0, cloud.Calls);

        TormelPlayerPrefs.ResolveConflictTakeLocalPrefs();
        Assert.False(TormelPlayerPrefs.ConflictInProgress);
        Assert.True(TormelPlayerPrefs.UseCloud);
        // The count goes from 0 to 1: resolving reaches the provider in a single counted call.
        Assert.Equal(1, cloud.Calls);
    }
}
