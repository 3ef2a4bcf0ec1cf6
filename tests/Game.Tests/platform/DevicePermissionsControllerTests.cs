/*
 * Checks when a permission counts as held and how a request gets its answer. The phone tests raise
 * the fake device's SDK level, put the recording bridge into the static g_bridge, and then call
 * the controller. An answer comes back either inside RequestPermission or later through
 * OnPermissionResult, and lands in m_answers. The bridge, the localisation table and the device
 * are shared static state, so Dispose resets them after a test.
 */
using Kerbside.Engine;
using KV;
using Assert = Xunit.Assert;
using static KV.DevicePermissionsController;

namespace Kerbside.Game.Tests.Platform;

public class DevicePermissionsControllerTests : IDisposable
{
    private readonly DeviceScope m_scope = new();
    private readonly FakeBridge m_bridge = new();
    private readonly DevicePermissionsController m_controller;
    private readonly List<bool> m_answers = new();

    /// <summary>
    /// Field initialisers run before this body, so the headless host inside m_scope already exists
    /// when the scene object is created. The object's name, Permissions, matters because the bridge
    /// receives it as the address for the answer.
    /// </summary>
    public DevicePermissionsControllerTests()
    {
        Localization.ResetForTests();
        Localization.Set("en", new Dictionary<string, string>
        {
            ["TEXT_AllowPermission"] = "Please allow",
            ["TEXT_PermissionStorage"] = "Screenshots need storage",
        }, false);
        m_controller = new SceneObject("Permissions").AddComponent<DevicePermissionsController>();
    }

    public void Dispose()
    {
        g_bridge = null;
        Localization.ResetForTests();
        m_scope.Dispose();
    }

    private sealed class FakeBridge : IPermissionBridge
    {
        public readonly HashSet<string> Granted = new();
        public readonly List<(string Permission, string? Explanation, string ObjectName)> Requests = new();

        public bool CheckSelfPermission(string permission) => Granted.Contains(permission);

        /// <summary>
        /// Records the request and gives no answer, so a test can look at the time between asking
        /// and answering before it calls OnPermissionResult itself.
        /// </summary>
        public void RequestPermission(string permission, string? explanation, string objectName) => Requests.Add((permission, explanation, objectName));
    }

    [Theory]
    [InlineData(0)] // the desktop
    [InlineData(22)]
    public void Below_level_23_everything_is_granted_without_a_dialog(int sdk)
    {
        m_scope.Device.SdkLevel = sdk;
        g_bridge = m_bridge;
        // Granted is empty here, so a true answer can come from the SDK level alone.
        // NUM_PERMISSIONS is the end marker and is not asked about.
        for (var p = ePermission.LOCATION; p < ePermission.NUM_PERMISSIONS; p++) Assert.True(m_controller.HasPermission(p));
        m_controller.RequestPermission(ePermission.STORAGE, true, m_answers.Add);
        Assert.Equal([true], m_answers);
        Assert.Empty(m_bridge.Requests);
    }

    [Fact]
    public void The_desktop_device_grants_at_once()
    {
        // Replaces the fake device that m_scope installed; no bridge is set, so the answer has to
        // come without one.
        KV.Device.SetInstanceForTests(new DeviceDesktop());
        m_controller.RequestPermission(ePermission.LOCATION, false, m_answers.Add);
        Assert.Equal([true], m_answers);
    }

    [Fact]
    public void A_request_with_explanation_goes_to_the_phone_and_its_answer_comes_back_once()
    {
        m_scope.Device.SdkLevel = 30;
        g_bridge = m_bridge;
        Assert.False(m_controller.HasPermission(ePermission.STORAGE));
        m_controller.RequestPermission(ePermission.STORAGE, true, m_answers.Add);
        Assert.Equal(("android.permission.WRITE_EXTERNAL_STORAGE", "Please allow\nScreenshots need storage", "Permissions"), m_bridge.Requests.Single());
        Assert.Empty(m_answers);

        // Goes through the scene object by method name, as a string, so renaming
        // OnPermissionResult breaks this step although the direct call below would still be
        // renamed with it.
        m_controller.SceneObject.SendMessage("OnPermissionResult", "granted");
        m_controller.OnPermissionResult("granted"); // no pending request: ignored
        Assert.Equal([true], m_answers);
    }

    /// <summary>
    /// The comparison is exact and case-sensitive. Another text, even an empty one, still answers
    /// the caller, with false.
    /// </summary>
    [Theory]
    [InlineData("denied", false)]
    [InlineData("", false)]
    [InlineData("Granted", false)]
    [InlineData("granted", true)]
    public void The_answer_is_granted_only_for_granted(string state, bool granted)
    {
        m_scope.Device.SdkLevel = 30;
        g_bridge = m_bridge;
        m_controller.RequestPermission(ePermission.PHONE, false, m_answers.Add);
        Assert.Null(m_bridge.Requests.Single().Explanation);
        m_controller.OnPermissionResult(state);
        Assert.Equal([granted], m_answers);
    }

    [Fact]
    public void A_second_request_replaces_the_first_whose_caller_never_hears()
    {
        m_scope.Device.SdkLevel = 30;
        g_bridge = m_bridge;
        var first = new List<bool>();
        // One callback is held at a time: the CONTACTS request overwrites this one, so the single
        // "granted" reaches m_answers and first stays empty.
        m_controller.RequestPermission(ePermission.LOCATION, false, first.Add);
        m_controller.RequestPermission(ePermission.CONTACTS, false, m_answers.Add);
        m_controller.OnPermissionResult("granted");
        Assert.Empty(first);
        Assert.Equal([true], m_answers);
    }

    [Fact]
    public void Granted_on_the_phone_answers_at_once()
    {
        m_scope.Device.SdkLevel = 30;
        g_bridge = m_bridge;
        m_bridge.Granted.Add("android.permission.ACCESS_FINE_LOCATION");
        m_controller.RequestPermission(ePermission.LOCATION, true, m_answers.Add);
        Assert.Equal([true], m_answers);
        Assert.Empty(m_bridge.Requests);
    }
}
