/*
 * Keeps its stores and switches in static fields, so callers use static methods while the
 * singleton instance supplies the lifetime: it opens the local store, asks for a cloud provider,
 * and saves at the end of a frame or on a pause. The typed methods are thin wrappers that hand one
 * delegate per store to the private Set and Get<T>, where the precedence between cloud and local
 * is decided. Setters leave the file to a later save. The conflict methods work by flipping the
 * same cloud switch that those helpers test.
 */
using Kerbside.Engine;

/// <summary>
/// The publisher's typed stored settings. Every write lands in the local store "user" (user.dat, with a
/// check value per entry); a cloud provider, when one registers, also takes writes and answers reads
/// first. No provider exists on the desktop, so everything works on the local store. A detected
/// cloud/local conflict switches the cloud off until it is resolved.
/// </summary>
public class TormelPlayerPrefs : TormelSingleton<TormelPlayerPrefs>
{
    /// <summary>What a cloud store offers; one registers itself through <see cref="SetCloudPrefsInstance"/>.</summary>
    public interface ICloudPrefsProvider
    {
        bool IsAvailable { get; }
        bool IsSignedIn { get; }
        /// <summary>
        /// Asked before typed writes only; a key the provider refuses still goes to the local
        /// store.
        /// </summary>
        bool IsValidKey(string key);
        bool HasKey(string key);
        void SetInt(string key, int value);
        void SetBool(string key, bool value);
        void SetFloat(string key, float value);
        void SetString(string key, string value);
        int GetInt(string key, int defaultValue);
        bool GetBool(string key, bool defaultValue);
        float GetFloat(string key, float defaultValue);
        string GetString(string key, string defaultValue);
        void Delete(string key);
        void DeleteAll();
        void Sync();
        void ResolveConflictTakeCloudPrefs();
        void ResolveConflictTakeLocalPrefs();
    }

    public const string k_sPlayerPrefsChannel = "PlayerPrefs";
    public const string k_sLocalPrefsName = "user";

    private static readonly string[] g_channels = { k_sPlayerPrefsChannel };

    private static Prefs? g_localPrefs;
    private static ICloudPrefsProvider? g_cloudProvider;
    /// <summary>
    /// The global switch: a typed read or write reaches the cloud only when this and the call's own
    /// flag are both true.
    /// </summary>
    private static bool g_bUseCloudIfAvailable = true;
    /// <summary>
    /// When true, a key missing from the cloud is looked up locally; when false, a usable cloud
    /// answers alone, even for a key it lacks.
    /// </summary>
    private static bool g_bUseLocalFallThru = true;
    /// <summary>
    /// Records the state for callers. Setting it alone does not stop cloud access, which depends on
    /// g_bUseCloudIfAvailable.
    /// </summary>
    private static bool g_bConflictInProgress;

    /// <summary>Raised once when the manager starts, so that a cloud provider can register itself.</summary>
    public static event Action? RequestCloudPrefsInstance;

    /// <summary>
    /// Static fields outlive an engine runtime, so without this reset a new run would start with
    /// the previous run's store, provider and switches. RequestCloudPrefsInstance keeps its
    /// subscribers, and the next manager asks them again.
    /// </summary>
    static TormelPlayerPrefs()
    {
        // A new engine runtime is a new run: its store is opened again by its own manager.
        EngineRuntime.Installed += _ =>
        {
            g_localPrefs = null;
            g_cloudProvider = null;
            g_bUseCloudIfAvailable = true;
            g_bUseLocalFallThru = true;
            g_bConflictInProgress = false;
        };
    }

    public static Prefs? LocalPrefs => g_localPrefs;

    public static bool UseCloud
    {
        get => g_bUseCloudIfAvailable;
        set => g_bUseCloudIfAvailable = value;
    }

    public static bool UseLocalFallThru
    {
        get => g_bUseLocalFallThru;
        set => g_bUseLocalFallThru = value;
    }

    public static bool ConflictInProgress
    {
        get => g_bConflictInProgress;
        set => g_bConflictInProgress = value;
    }

    protected override void OnCreated()
    {
        // Opened before the event is raised, so its handlers find LocalPrefs already set.
        g_localPrefs = new Prefs(k_sLocalPrefsName, false);
        RequestCloudPrefsInstance?.Invoke();
        // Read after the event, since a handler may just have registered a provider. The result
        // only shapes the log line; a provider set later is used too.
        bool available = g_cloudProvider is { IsAvailable: true };
        TormelCore.Log("TormelPlayerPrefs: Cloud storage is " + (available ? "AVAILABLE" : "UNAVAILABLE"), g_channels);
    }

    // All the writes of one frame reach the file in one save.
    protected override void OnEndOfFrame()
    {
        if (g_localPrefs is { Dirty: true } prefs) prefs.Save(false);
    }

    protected override void OnApplicationPause(bool paused)
    {
        // A paused app may be ended before another end of frame comes, so pending writes are saved
        // here.
        if (paused) g_localPrefs?.Save(true);
    }

    /// <summary>
    /// Replaces any earlier provider; null takes the cloud away and leaves the local store in use.
    /// </summary>
    public static void SetCloudPrefsInstance(ICloudPrefsProvider? provider) => g_cloudProvider = provider;

    // ---- typed values ----

    public static void SetInt(string key, int value, bool bUseCloudIfAvailable = true) =>
        Set(key, bUseCloudIfAvailable, c => c.SetInt(key, value), p => p.SetInt(key, value));

    public static void SetBool(string key, bool value, bool bUseCloudIfAvailable = true) =>
        Set(key, bUseCloudIfAvailable, c => c.SetBool(key, value), p => p.SetBool(key, value));

    public static void SetFloat(string key, float value, bool bUseCloudIfAvailable = true) =>
        Set(key, bUseCloudIfAvailable, c => c.SetFloat(key, value), p => p.SetFloat(key, value));

    public static void SetString(string key, string value, bool bUseCloudIfAvailable = true) =>
        Set(key, bUseCloudIfAvailable, c => c.SetString(key, value), p => p.SetString(key, value));

    public static int GetInt(string key, int defaultValue = 0, bool bUseCloudIfAvailable = true) =>
        Get(key, defaultValue, bUseCloudIfAvailable, c => c.GetInt(key, defaultValue), p => p.GetInt(key, defaultValue));

    public static bool GetBool(string key, bool defaultValue = false, bool bUseCloudIfAvailable = true) =>
        Get(key, defaultValue, bUseCloudIfAvailable, c => c.GetBool(key, defaultValue), p => p.GetBool(key, defaultValue));

    public static float GetFloat(string key, float defaultValue = 0f, bool bUseCloudIfAvailable = true) =>
        Get(key, defaultValue, bUseCloudIfAvailable, c => c.GetFloat(key, defaultValue), p => p.GetFloat(key, defaultValue));

    public static string GetString(string key, string defaultValue = "", bool bUseCloudIfAvailable = true) =>
        Get(key, defaultValue, bUseCloudIfAvailable, c => c.GetString(key, defaultValue), p => p.GetString(key, defaultValue));

    public static bool HasKey(string key, bool bUseCloudIfAvailable = true)
    {
        if (Get() == null) return false;
        // A usable cloud answers alone here, whatever the fall-through switch says.
        if (CloudUsable(bUseCloudIfAvailable, out ICloudPrefsProvider? cloud)) return cloud.HasKey(key);
        return g_localPrefs?.HasKey(key) ?? false;
    }

    public static void DeleteKey(string key, bool bUseCloudIfAvailable = true)
    {
        if (Get() == null) return;
        // The key goes from both stores, as a copy left in the local one could come back through a
        // fall-through read.
        if (CloudUsable(bUseCloudIfAvailable, out ICloudPrefsProvider? cloud)) cloud.Delete(key);
        g_localPrefs?.DeleteKey(key);
    }

    public static void DeleteAll(bool bUseCloudIfAvailable = true)
    {
        if (Get() == null) return;
        if (CloudUsable(bUseCloudIfAvailable, out ICloudPrefsProvider? cloud)) cloud.DeleteAll();
        // Clear saves unforced, so a block on saving holds it back.
        g_localPrefs?.Clear();
    }

    // ---- cloud and conflicts ----

    public static void CloudSync()
    {
        TormelCore.Log("TormelPlayerPrefs: CloudSync called", g_channels);
        // The local save runs even when the cloud is switched off or absent.
        g_localPrefs?.Save(false);
        if (g_cloudProvider is { IsAvailable: true } cloud && g_bUseCloudIfAvailable) cloud.Sync();
    }

    public static void MarkUnresolved()
    {
        TormelCore.Log("TormelPlayerPrefs: cloud-local prefs conflict - disabling cloud until resolved.", g_channels);
        // From here typed calls use only the local store and CloudSync passes the provider by,
        // until the switch is turned on again.
        g_bUseCloudIfAvailable = false;
        g_bConflictInProgress = true;
    }

    public static void MarkResolved()
    {
        TormelCore.Log("TormelPlayerPrefs: conflict resolved - re-enabling cloud.", g_channels);
        // Turns the cloud on whatever UseCloud was before the conflict.
        g_bUseCloudIfAvailable = true;
        g_bConflictInProgress = false;
    }

    public static void ResolveConflictTakeCloudPrefs()
    {
        TormelCore.Log("TormelPlayerPrefs: resolving conflict by taking CLOUD prefs.", g_channels);
        // Comes before the provider call, so anything the provider reads or writes through this
        // class meanwhile finds the cloud switched on. The conflict state is cleared even when no
        // provider is available.
        MarkResolved();
        if (g_cloudProvider is { IsAvailable: true } cloud) cloud.ResolveConflictTakeCloudPrefs();
    }

    public static void ResolveConflictTakeLocalPrefs()
    {
        TormelCore.Log("TormelPlayerPrefs: resolving conflict by taking LOCAL prefs.", g_channels);
        MarkResolved();
        if (g_cloudProvider is { IsAvailable: true } cloud) cloud.ResolveConflictTakeLocalPrefs();
    }

    // ---- copies of the local store ----

    public static void BackupTo(string storeName)
    {
        if (g_localPrefs == null) return;
        var backup = new Prefs(storeName, false);
        // Copies from the open store object, not from its file, so writes still waiting for a save
        // are within reach.
        backup.Copy(g_localPrefs);
        backup.Save(false);
    }

    public static void RestoreFrom(string storeName)
    {
        if (g_localPrefs == null) return;
        var source = new Prefs(storeName, false);
        // Only the local store is restored; a usable cloud that holds the same key still wins
        // later reads.
        g_localPrefs.Copy(source);
        g_localPrefs.Save(false);
    }

    // ---- precedence ----

    private static bool CloudUsable(bool callFlag, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out ICloudPrefsProvider? cloud)
    {
        cloud = g_cloudProvider;
        // The null test comes first so that IsAvailable is asked of a real provider. It is asked
        // again on each call, so a provider that drops out stops being used without any notice to
        // this class.
        return cloud != null && callFlag && g_bUseCloudIfAvailable && cloud.IsAvailable;
    }

    private static void Set(string key, bool callFlag, Action<ICloudPrefsProvider> cloudWrite, Action<Prefs> localWrite)
    {
        if (Get() == null) return;
        // The cloud write is an addition, not a replacement: the local write below follows whether
        // or not the cloud took the value, which keeps the local store usable when the cloud goes
        // away.
        if (CloudUsable(callFlag, out ICloudPrefsProvider? cloud) && cloud.IsValidKey(key)) cloudWrite(cloud);
        if (g_localPrefs != null) localWrite(g_localPrefs);
    }

    private static T Get<T>(string key, T defaultValue, bool callFlag, Func<ICloudPrefsProvider, T> cloudRead, Func<Prefs, T> localRead)
    {
        if (Get() == null) return defaultValue;
        // Take GetInt("coins", 5) with 12 stored locally and a usable cloud that lacks the key.
        // With fall-through on, the cloud is passed over and 12 is returned; with it off, the
        // cloud is asked and the local 12 is not looked at.
        if (CloudUsable(callFlag, out ICloudPrefsProvider? cloud) && (!g_bUseLocalFallThru || cloud.HasKey(key))) return cloudRead(cloud);
        if (g_localPrefs == null || !g_localPrefs.HasKey(key)) return defaultValue;
        try
        {
            // Only this local read is guarded; an exception from the provider's read above reaches
            // the caller.
            return localRead(g_localPrefs);
        }
        catch (InvalidCastException e)
        {
            // A key written with another type (an older build, a damaged file) reads as absent.
            Debug.LogWarning("TormelPlayerPrefs: " + e.Message + "; the default is used");
            return defaultValue;
        }
    }
}
