/*
 * Checks a registry that maps string keys to scene objects. Entries come either from a direct
 * Register call or from a GlobalSceneObject component, which registers its own object under m_id
 * as frames run. The tests cover absent keys, duplicates, destroyed objects and the order in which
 * registry and registrants appear. Messages are captured in two ways: LogCapture for logged errors
 * and TrackerScope for assertion messages.
 */
using Kerbside.Engine;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Foundation;

public class GlobalSceneObjectDictionaryTests
{
    /// <summary>
    /// Has no behaviour; it is only a component type that a scene object can have or lack.
    /// </summary>
    public class Badge : Component
    {
    }

    private static GlobalSceneObject Registrant(string name, string id)
    {
        var o = new SceneObject(name);
        // The object is inactive while the component is added, so that m_id is set before the
        // component goes live.
        o.SetActive(false);
        var g = o.AddComponent<GlobalSceneObject>();
        g.m_id = id;
        o.SetActive(true);
        return g;
    }

    [Fact]
    public void A_key_never_registered_reads_as_absent_and_logs_nothing()
    {
        using var host = new HeadlessHost();
        using var logs = new LogCapture();
        var registry = new SceneObject("Registry").AddComponent<GlobalSceneObjectDictionary>();
        // Both values of the flag are tried, and neither may log for an absent key.
        Assert.Null(registry.Get("nothing", true));
        Assert.Null(registry.Get("nothing", false));
        Assert.Empty(logs.Entries);
    }

    [Fact]
    public void GetComponent_of_an_object_without_it_reports_once_and_returns_absent()
    {
        using var host = new HeadlessHost();
        using var tracker = new TrackerScope();
        var registry = new SceneObject("Registry").AddComponent<GlobalSceneObjectDictionary>();
        var plain = new SceneObject("Plain");
        registry.Register("plain", plain);
        Assert.Null(registry.GetComponent<Badge>("plain"));
        // A missing component is reported through the tracker, while a missing key is logged as an
        // error. FullName of a nested type joins the outer class and Badge with a plus sign.
        Assert.Equal(["Failed to find " + typeof(Badge).FullName + " on global sceneobject plain"], tracker.AssertMessages);

        // The key is not registered again, so the lookup has to search the object at the time of
        // the call.
        plain.AddComponent<Badge>();
        Assert.NotNull(registry.GetComponent<Badge>("plain"));
    }

    [ExpectsLog("Failed to find global sceneobject ghost")]
    [Fact]
    public void GetComponent_of_a_missing_key_logs_an_error()
    {
        using var host = new HeadlessHost();
        using var logs = new LogCapture();
        var registry = new SceneObject("Registry").AddComponent<GlobalSceneObjectDictionary>();
        Assert.Null(registry.GetComponent<Badge>("ghost"));
        Assert.Equal(["Failed to find global sceneobject ghost"], logs.Errors);
    }

    [Fact]
    public void A_registrant_made_before_the_registry_registers_on_the_first_frame_the_registry_exists()
    {
        using var host = new HeadlessHost();
        GlobalSceneObject early = Registrant("Early", "early");
        // With no registry for three frames, the registrant has to keep its registration pending.
        host.Step(3);
        Assert.Null(GlobalSceneObjectDictionary.Instance);

        var registry = new SceneObject("Registry").AddComponent<GlobalSceneObjectDictionary>();
        // Creating the registry does not collect waiting registrants by itself; that takes the
        // next frame.
        Assert.Null(registry.Get("early", false));
        host.Step();
        Assert.Same(early.SceneObject, registry.Get("early", false));
    }

    [ExpectsLog("Duplicate registration for global data dictionary key: hud")]
    [Fact]
    public void A_duplicate_key_is_logged_and_the_newer_object_wins()
    {
        using var host = new HeadlessHost();
        using var logs = new LogCapture();
        var registry = new SceneObject("Registry").AddComponent<GlobalSceneObjectDictionary>();
        var older = new SceneObject("Older");
        var newer = new SceneObject("Newer");
        registry.Register("hud", older);
        registry.Register("hud", newer);
        Assert.Equal(["Duplicate registration for global data dictionary key: hud"], logs.Errors);
        Assert.Same(newer, registry.Get("hud", false));
    }

    [ExpectsLog("Duplicate registration for global data dictionary key: hud")]
    [Fact]
    public void Destroying_a_displaced_registrant_keeps_the_newer_registration()
    {
        using var host = new HeadlessHost();
        using var logs = new LogCapture();
        var registry = new SceneObject("Registry").AddComponent<GlobalSceneObjectDictionary>();
        GlobalSceneObject older = Registrant("Older", "hud");
        // A step after each registrant fixes the order: Older holds the key first and Newer then
        // displaces it.
        host.Step();
        GlobalSceneObject newer = Registrant("Newer", "hud");
        host.Step();
        Assert.Same(newer.SceneObject, registry.Get("hud", false));

        // Older no longer holds "hud", so its removal must leave the entry alone. Destroying
        // Newer, the holder, does clear it.
        SceneObject.Destroy(older.SceneObject);
        host.Step();
        Assert.Same(newer.SceneObject, registry.Get("hud", false));

        SceneObject.Destroy(newer.SceneObject);
        host.Step();
        Assert.Null(registry.Get("hud", false));
    }

    [Fact]
    public void Unregister_removes_the_key_only_for_the_object_holding_it()
    {
        using var host = new HeadlessHost();
        var registry = new SceneObject("Registry").AddComponent<GlobalSceneObjectDictionary>();
        var holder = new SceneObject("Holder");
        var other = new SceneObject("Other");
        registry.Register("k", holder);
        // The object is compared with the current holder, so a call for another object changes
        // nothing.
        registry.Unregister("k", other);
        Assert.Same(holder, registry.Get("k", false));
        registry.Unregister("k", holder);
        Assert.Null(registry.Get("k", false));
        // The key is already gone, and a repeated call must pass without an exception.
        registry.Unregister("k", holder);
    }

    [Fact]
    public void A_second_registry_is_reported_and_replaces_the_first()
    {
        using var host = new HeadlessHost();
        using var tracker = new TrackerScope();
        new SceneObject("Registry 1").AddComponent<GlobalSceneObjectDictionary>();
        var second = new SceneObject("Registry 2").AddComponent<GlobalSceneObjectDictionary>();
        Assert.Equal(["Two instances of GlobalSceneObjectDictionary"], tracker.AssertMessages);
        // The report does not stop the second registry from taking over the static Instance.
        Assert.Same(second, GlobalSceneObjectDictionary.Instance);
    }

    [Fact]
    public void A_destroyed_registered_object_reads_as_absent()
    {
        using var host = new HeadlessHost();
        var registry = new SceneObject("Registry").AddComponent<GlobalSceneObjectDictionary>();
        var o = new SceneObject("Gone");
        registry.Register("gone", o);
        // No frame runs between Destroy and Get, so the entry must read as absent at once.
        // Assert.Null wants a real null reference, so a destroyed object handed back would fail.
        SceneObject.Destroy(o);
        Assert.Null(registry.Get("gone", false));
    }
}
