/*
 * Exercises a signal hub in which listeners register under a signal name and are called back
 * through a method of that same name. RegisterSlot and UnRegisterSlot are static and need a live
 * controller, while SendSignal, RegisterSignal and CheckSlotExists go through the controller
 * instance. The tests open a HeadlessHost first, create the controller, register slots, send, and
 * then compare what the listeners recorded. Where a TrackerScope is opened, it collects the
 * assertion reports, so an empty event list means the hub raised no complaint.
 */
using Kerbside.Engine;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Foundation;

public class SigslotControllerTests
{
    /// <summary>
    /// Stands in for a real receiver: it keeps the payloads in arrival order, so a test can check
    /// both how often and in which order it was called.
    /// </summary>
    public class BucketListener : Component
    {
        public readonly List<object?> m_received = [];
        /// <summary>
        /// Runs inside the handler, which lets a test change the scene while a send is still in
        /// progress.
        /// </summary>
        public Action? m_onSignal;

        /// <summary>
        /// The method name has to equal the signal string used in the tests, because the hub finds
        /// the handler by name. It is private and still has to be reached, so the lookup must not
        /// be limited to public methods.
        /// </summary>
        private void OnBucketUpdated(object? bucket)
        {
            // Recorded before the callback runs, so the payload is kept whatever the callback then
            // does to the scene.
            m_received.Add(bucket);
            m_onSignal?.Invoke();
        }
    }

    /// <summary>
    /// Has no OnBucketUpdated, which makes the lookup by name fail for this slot.
    /// </summary>
    public class Deaf : Component
    {
    }

    public class Failing : Component
    {
        public void OnBucketUpdated(object? bucket) => throw new InvalidOperationException("handler failed");
    }

    /// <summary>
    /// Call this before RegisterSlot in a test: the static registration needs an existing
    /// controller and otherwise only logs an error.
    /// </summary>
    private static SigslotController Controller() => new SceneObject("Sigslot").AddComponent<SigslotController>();

    private static BucketListener Listener(string name) => new SceneObject(name).AddComponent<BucketListener>();

    [Fact]
    public void A_signal_never_registered_does_nothing_and_reports_nothing()
    {
        using var host = new HeadlessHost();
        using var tracker = new TrackerScope();
        Controller().SendSignal("OnNothing", "x");
        Assert.Empty(tracker.Events);
    }

    [Fact]
    public void Registering_a_slot_creates_the_signal_and_a_ninth_slot_is_still_accepted()
    {
        using var host = new HeadlessHost();
        using var tracker = new TrackerScope();
        SigslotController controller = Controller();
        // ToList matters here. Without it the query would run again on each enumeration and build
        // nine new listeners, so the registered ones would not be the ones asserted on.
        var listeners = Enumerable.Range(0, 9).Select(i => Listener("L" + i)).ToList();
        listeners.ForEach(l => SigslotController.RegisterSlot(l, "OnBucketUpdated"));
        controller.SendSignal("OnBucketUpdated", "bucket");
        Assert.All(listeners, l => Assert.Equal(["bucket"], l.m_received));
        Assert.True(controller.CheckSlotExists(listeners[8], "OnBucketUpdated"));
        Assert.Empty(tracker.Events);
    }

    [Fact]
    public void A_slot_registered_twice_is_reported_once_and_called_twice_until_unregistered_once()
    {
        using var host = new HeadlessHost();
        using var tracker = new TrackerScope();
        SigslotController controller = Controller();
        BucketListener l = Listener("L");
        SigslotController.RegisterSlot(l, "OnBucketUpdated");
        SigslotController.RegisterSlot(l, "OnBucketUpdated");
        // The duplicate is reported but not refused: the second entry is added too, which is why
        // the single send of 1 below arrives twice.
        Assert.Equal(["Object already added to signal " + typeof(BucketListener).FullName + " OnBucketUpdated"], tracker.AssertMessages);
        controller.SendSignal("OnBucketUpdated", 1);
        Assert.Equal([1, 1], l.m_received);

        // Removes one of the two entries, not both. The payload 2 therefore arrives once, giving
        // 1, 1, 2.
        SigslotController.UnRegisterSlot(l, "OnBucketUpdated");
        controller.SendSignal("OnBucketUpdated", 2);
        Assert.Equal([1, 1, 2], l.m_received);
    }

    [Fact]
    public void Unregistering_an_object_not_listed_is_reported_with_the_slot_count()
    {
        using var host = new HeadlessHost();
        using var tracker = new TrackerScope();
        SigslotController controller = Controller();
        // Sets the signal up with 32 so that the number closing the expected message can be told
        // apart from it: the message ends in 1, the count of slots listed (only A).
        controller.RegisterSignal("OnBucketUpdated", 32);
        SigslotController.RegisterSlot(Listener("A"), "OnBucketUpdated");
        SigslotController.UnRegisterSlot(Listener("B"), "OnBucketUpdated");
        // No signal of this name was registered, and that case is silent, so only the attempt with
        // B shows up in the messages.
        SigslotController.UnRegisterSlot(Listener("C"), "OnOtherSignal");
        Assert.Equal(["Object not added to signal " + typeof(BucketListener).FullName + " OnBucketUpdated 1"], tracker.AssertMessages);
    }

    [Fact]
    public void A_slot_destroyed_before_a_send_is_dropped_silently()
    {
        using var host = new HeadlessHost();
        using var tracker = new TrackerScope();
        SigslotController controller = Controller();
        BucketListener gone = Listener("Gone");
        BucketListener stays = Listener("Stays");
        SigslotController.RegisterSlot(gone, "OnBucketUpdated");
        SigslotController.RegisterSlot(stays, "OnBucketUpdated");
        // No host step follows, so the send has to recognise a destroyed component in the same
        // frame instead of relying on an end-of-frame cleanup.
        SceneObject.Destroy(gone.SceneObject);
        controller.SendSignal("OnBucketUpdated", "b");
        Assert.Empty(gone.m_received);
        Assert.Equal(["b"], stays.m_received);
        // The dead slot no longer counts as registered once the send has passed over it.
        Assert.False(controller.CheckSlotExists(gone, "OnBucketUpdated"));
        Assert.Empty(tracker.Events);
    }

    [Fact]
    public void A_slot_destroyed_by_an_earlier_handler_is_skipped_and_later_slots_still_hear()
    {
        using var host = new HeadlessHost();
        SigslotController controller = Controller();
        BucketListener first = Listener("First");
        BucketListener victim = Listener("Victim");
        BucketListener last = Listener("Last");
        // The victim is alive when the send starts and is destroyed halfway through it, so
        // liveness has to be checked just before the slot is called. A check made once at the
        // start would still call it.
        first.m_onSignal = () => SceneObject.Destroy(victim.SceneObject);
        // Registration order is call order here: first must come before victim for the destruction
        // to happen in time, and last must follow to prove that the loop carries on.
        foreach (var l in new[] { first, victim, last }) SigslotController.RegisterSlot(l, "OnBucketUpdated");
        controller.SendSignal("OnBucketUpdated", "b");
        Assert.Equal(["b"], first.m_received);
        Assert.Empty(victim.m_received);
        Assert.Equal(["b"], last.m_received);
    }

    [Fact]
    public void A_scene_object_slot_hears_the_signal_as_a_named_message()
    {
        using var host = new HeadlessHost();
        SigslotController controller = Controller();
        var holder = new SceneObject("Holder");
        var a = holder.AddComponent<BucketListener>();
        var b = holder.AddComponent<BucketListener>();
        // Registers the scene object itself, not a component, so the signal is delivered to both
        // listeners on it. The next test registers a component and expects only that one to be
        // called.
        SigslotController.RegisterSlot(holder, "OnBucketUpdated");
        controller.SendSignal("OnBucketUpdated", "b");
        Assert.Equal(["b"], a.m_received);
        Assert.Equal(["b"], b.m_received);
    }

    [Fact]
    public void A_component_slot_alone_hears_it_even_beside_another_listener()
    {
        using var host = new HeadlessHost();
        SigslotController controller = Controller();
        var holder = new SceneObject("Holder");
        var a = holder.AddComponent<BucketListener>();
        var b = holder.AddComponent<BucketListener>();
        SigslotController.RegisterSlot(a, "OnBucketUpdated");
        controller.SendSignal("OnBucketUpdated", "b");
        Assert.Equal(["b"], a.m_received);
        Assert.Empty(b.m_received);
    }

    [Fact]
    public void A_slot_without_the_handler_is_reported_and_skipped_on_every_send()
    {
        using var host = new HeadlessHost();
        using var tracker = new TrackerScope();
        SigslotController controller = Controller();
        var deaf = new SceneObject("Deaf").AddComponent<Deaf>();
        BucketListener l = Listener("L");
        SigslotController.RegisterSlot(deaf, "OnBucketUpdated");
        SigslotController.RegisterSlot(l, "OnBucketUpdated");
        controller.SendSignal("OnBucketUpdated", 1);
        controller.SendSignal("OnBucketUpdated", 2);
        // The same text is expected twice for two sends: the slot stays listed after a failed
        // lookup and is reported again, while the listener behind it still gets 1 and 2.
        string expected = "Cant find method OnBucketUpdated on " + typeof(Deaf).FullName;
        Assert.Equal([expected, expected], tracker.AssertMessages);
        Assert.Equal([1, 2], l.m_received);
    }

    [Fact]
    public void A_failing_handler_ends_the_send_and_reaches_the_sender()
    {
        using var host = new HeadlessHost();
        SigslotController controller = Controller();
        var failing = new SceneObject("Failing").AddComponent<Failing>();
        BucketListener after = Listener("After");
        SigslotController.RegisterSlot(failing, "OnBucketUpdated");
        SigslotController.RegisterSlot(after, "OnBucketUpdated");
        // Assert.Throws demands the exact exception type, so a handler called through reflection
        // must not surface as a TargetInvocationException. The listener registered after the
        // failing one gets nothing, because the exception leaves the send loop.
        var e = Assert.Throws<InvalidOperationException>(() => controller.SendSignal("OnBucketUpdated", 1));
        Assert.Equal("handler failed", e.Message);
        Assert.Empty(after.m_received);
    }

    [ExpectsLog("No Sigslot instance")]
    [Fact]
    public void Without_a_controller_registering_logs_and_unregistering_does_nothing()
    {
        using var host = new HeadlessHost();
        using var logs = new LogCapture();
        using var tracker = new TrackerScope();
        BucketListener l = Listener("L");
        SigslotController.RegisterSlot(l, "OnBucketUpdated");
        // Unlike registering, this adds no second log entry, so exactly one error is expected
        // below.
        SigslotController.UnRegisterSlot(l, "OnBucketUpdated");
        Assert.Equal(["No Sigslot instance"], logs.Errors);
        Assert.Empty(tracker.Events);
    }

    [Fact]
    public void The_sixty_fifth_signal_is_reported_once_and_added_anyway()
    {
        using var host = new HeadlessHost();
        using var tracker = new TrackerScope();
        SigslotController controller = Controller();
        // Registers Signal0 to Signal65, which is 66 names. The 65th, Signal64, goes past 64 and
        // is reported; the 66th adds no further report and can still be used, as the slot on
        // Signal65 shows.
        for (int i = 0; i < 66; i++) controller.RegisterSignal("Signal" + i, 4);
        Assert.Equal(["Dictionary being resized by Signal64"], tracker.AssertMessages);
        BucketListener l = Listener("L");
        SigslotController.RegisterSlot(l, "Signal65");
        Assert.True(controller.CheckSlotExists(l, "Signal65"));
    }

    [Fact]
    public void Slot_lists_outlive_a_destroyed_controller_within_a_run()
    {
        using var host = new HeadlessHost();
        SigslotController first = Controller();
        BucketListener l = Listener("L");
        SigslotController.RegisterSlot(l, "OnBucketUpdated");
        SceneObject.Destroy(first.SceneObject);
        host.Step();
        // The listener is not registered again, so the new controller can reach it only if the
        // slot lists are held outside the controller instance.
        Controller().SendSignal("OnBucketUpdated", "again");
        Assert.Equal(["again"], l.m_received);
    }
}
