/*
 * Keeps the last reported device token and passes registration outcomes on as four events.
 * OnCreated hands the instance to Platform and, with m_autoRegister on, asks it to register;
 * RegisterDevice and UnregisterDevice make the same requests on demand. The outcome comes back
 * through the OnDevice methods, which update the token where needed and raise the matching event.
 * The event accessors share Swap, which changes the handler fields without a lock.
 */
using Kerbside.Engine;

/// <summary>
/// The publisher's push registration: the registration events, wired but carrying nothing here (the
/// platform registration does nothing on this platform and the token is sent nowhere). Handlers are
/// added and removed with compare-and-swap, so concurrent subscriptions lose none.
/// </summary>
public class TormelPushRegistration : TormelSingleton<TormelPushRegistration>
{
    /// <summary>The platform side of registration; only <see cref="Init"/> does anything here.</summary>
    public static class Platform
    {
        /// <summary>
        /// Null until OnCreated calls Init; a later manager replaces an earlier one.
        /// </summary>
        private static readonly RunLocal<TormelPushRegistration?> g_mgr = new(() => null);

        public static TormelPushRegistration? ms_mgr => g_mgr.Value;

        public static void Init(TormelPushRegistration manager) => g_mgr.Value = manager;

        public static void Register() { }

        public static void Unregister() { }

        public static void OnRegistered() { }

        public static void OnUnregistered() { }

        public static void OnRegisterFailed() { }

        public static void OnUnregisterFailed() { }
    }

    public bool m_autoRegister = true;
    public string m_gcmSenderId = "";

    private Action<string>? m_deviceRegistrationSucceeded;
    private Action? m_deviceRegistrationFailed;
    private Action? m_deviceUnregistrationSucceeded;
    private Action? m_deviceUnregistrationFailed;
    private string m_deviceToken = "";

    public event Action<string>? DeviceRegistrationSucceeded
    {
        add => Swap(ref m_deviceRegistrationSucceeded, value, true);
        remove => Swap(ref m_deviceRegistrationSucceeded, value, false);
    }

    public event Action? DeviceRegistrationFailed
    {
        add => Swap(ref m_deviceRegistrationFailed, value, true);
        remove => Swap(ref m_deviceRegistrationFailed, value, false);
    }

    public event Action? DeviceUnregistrationSucceeded
    {
        add => Swap(ref m_deviceUnregistrationSucceeded, value, true);
        remove => Swap(ref m_deviceUnregistrationSucceeded, value, false);
    }

    public event Action? DeviceUnregistrationFailed
    {
        add => Swap(ref m_deviceUnregistrationFailed, value, true);
        remove => Swap(ref m_deviceUnregistrationFailed, value, false);
    }

    /// <summary>
    /// Empty until a registration is reported, and again after a failed one.
    /// </summary>
    public string DeviceToken => m_deviceToken;

    /// <summary>
    /// Builds the new handler list from the one last seen and installs it only if the field still
    /// holds that one. If another thread got in first, CompareExchange returns that thread's list
    /// and the loop starts again from it, so both changes count. Removing the last handler leaves
    /// null, which is why the events are raised with a null check.
    /// </summary>
    private static void Swap<T>(ref T? field, T? handler, bool add) where T : Delegate
    {
        T? current = field;
        while (true)
        {
            T? updated = (T?)(add ? Delegate.Combine(current, handler) : Delegate.Remove(current, handler));
            T? seen = Interlocked.CompareExchange(ref field, updated, current);
            if (ReferenceEquals(seen, current)) return;
            current = seen;
        }
    }

    protected override void OnCreated()
    {
        // Platform gets the instance before Register runs, so a platform registration can find its
        // manager through ms_mgr.
        Platform.Init(this);
        if (m_autoRegister) Platform.Register();
    }

    public void RegisterDevice() => Platform.Register();

    public void UnregisterDevice() => Platform.Unregister();

    public void OnDeviceRegistered(string token, byte[]? tokenBytes)
    {
        TormelCore.Log("TormelPushRegistration: Device registered token=" + token, Array.Empty<string>());
        // Stored before the event is raised, so a handler that reads DeviceToken sees the new
        // token.
        m_deviceToken = token;
        m_deviceRegistrationSucceeded?.Invoke(token);
        RegisterForSupportNotifications();
    }

    public void OnDeviceRegistrationFail()
    {
        TormelCore.Log("TormelPushRegistration: Device registration fail", Array.Empty<string>());
        // Cleared before the event, so handlers do not find a token from an earlier registration.
        m_deviceToken = "";
        m_deviceRegistrationFailed?.Invoke();
    }

    public void OnDeviceUnregistered()
    {
        TormelCore.Log("TormelPushRegistration: Device unregistered", Array.Empty<string>());
        m_deviceUnregistrationSucceeded?.Invoke();
    }

    public void OnDeviceUnregistrationFail()
    {
        TormelCore.Log("TormelPushRegistration: Device unregistration fail", Array.Empty<string>());
        m_deviceUnregistrationFailed?.Invoke();
    }

    private static void RegisterForSupportNotifications() => TormelSupport.Get();
}
