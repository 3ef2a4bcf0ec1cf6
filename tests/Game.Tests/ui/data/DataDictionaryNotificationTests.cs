/*
 * Checks when a UI data dictionary tells its listeners about a value. A set with the notify flag
 * calls the listeners of that name at once, while a listener created after its value was stored
 * gets it through a deferred push on a later frame. The tests mix both paths with nested sets,
 * inactive or destroyed objects, cloning and bulk copies, and read the order and number of calls
 * from recording listeners. Stepping the host runs the deferred pushes, so assertions before a
 * step see only immediate calls.
 */
using System.Collections;
using Kerbside.Engine;
using Kerbside.TestSupport;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Ui;

public sealed class DataDictionaryNotificationTests
{
    [Fact]
    public void A_notifying_set_calls_every_listener_of_the_name_in_list_order_each_time_even_for_the_same_value()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        UIDataDictionary dictionary = DataRig.Dictionary();
        DataRig.Listener(dictionary, "first", "cash", log);
        DataRig.Listener(dictionary, "other", "gems", log);
        DataRig.Listener(dictionary, "second", "cash", log);

        dictionary.SetVariable("cash", 5, true);
        dictionary.SetVariable("cash", 5, true);
        // This set stores 6 without telling anyone, so the log gains no entry but the later read
        // returns 6.
        dictionary.SetVariable("cash", 6, false);
        // Names are case-sensitive: "Cash" is a separate variable with no listener, and "cash"
        // keeps its 6.
        dictionary.SetVariable("Cash", 7, true);

        Assert.Equal(["first=5", "second=5", "first=5", "second=5"], log);
        Assert.Equal(6, dictionary.GetVariable("cash", null));
    }

    [Fact]
    public void A_set_from_inside_a_handler_runs_its_own_whole_pass_before_the_outer_pass_goes_on()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        UIDataDictionary dictionary = DataRig.Dictionary();
        RecordingListener a = DataRig.Listener(dictionary, "a", "level", log);
        DataRig.Listener(dictionary, "b", "label", log);
        DataRig.Listener(dictionary, "c", "level", log);
        // Setting level to 3 logs a=3, then this handler sets label and b logs L3 at once. Only
        // after that nested pass ends does c log 3.
        a.OnValue = v => dictionary.SetVariable("label", "L" + v, true);
        // The handler below fills this in during the pass, so the later check also fails if the
        // handler never ran.
        RecordingListener late = null!;
        // A listener linked during a pass is not told in that pass.
        a.OnValue += _ => late ??= DataRig.Listener(dictionary, "late", "level", log);

        dictionary.SetVariable("level", 3, true);

        Assert.Equal(["a=3", "b=L3", "c=3"], log);
        Assert.Empty(late.Values);
    }

    [Fact]
    public void A_listener_created_while_its_name_holds_a_value_gets_it_on_the_next_frame_update_not_at_creation()
    {
        using var host = new HeadlessHost();
        UIDataDictionary dictionary = DataRig.Dictionary();
        // No listener exists yet, so this notification reaches nobody and the value can arrive
        // only through the deferred push.
        dictionary.SetVariable("title", "Garage", true);
        RecordingListener listener = DataRig.Listener(dictionary, "label", "title");
        RecordingListener nothingStored = DataRig.Listener(dictionary, "empty", "subtitle");
        Assert.Empty(listener.Values);

        // The second frame shows that the push happens once and is not repeated.
        host.Step();
        host.Step();

        Assert.Equal(["Garage"], listener.Values);
        Assert.Empty(nothingStored.Values);
    }

    [Fact]
    public void A_notifying_set_before_the_deferred_push_delivers_once_and_cancels_the_push()
    {
        using var host = new HeadlessHost();
        UIDataDictionary dictionary = DataRig.Dictionary();
        dictionary.SetVariable("title", "old", true);
        RecordingListener listener = DataRig.Listener(dictionary, "label", "title");

        // The listener still has a push pending from its creation. This set delivers "new"
        // directly and drops the push, otherwise the frames below would deliver "new" a second
        // time.
        dictionary.SetVariable("title", "new", true);
        host.Step(2);

        Assert.Equal(["new"], listener.Values);
    }

    [Fact]
    public void Deferred_pushes_wait_while_the_dictionary_is_inactive_and_a_destroyed_listener_is_skipped()
    {
        using var host = new HeadlessHost();
        UIDataDictionary dictionary = DataRig.Dictionary();
        dictionary.SetVariable("title", "Garage", true);
        RecordingListener kept = DataRig.Listener(dictionary, "kept", "title");
        RecordingListener gone = DataRig.Listener(dictionary, "gone", "title");
        var called = false;
        gone.OnValue = _ => called = true;
        // Pending pushes are delivered by the dictionary's own frame update, so they stay queued
        // while its object is inactive.
        dictionary.SceneObject.SetActive(false);
        host.Step(2);
        Assert.Empty(kept.Values);

        // The listener is destroyed while its push is still queued, so the queue has to skip it
        // and still serve the other one.
        SceneObject.Destroy(gone.SceneObject);
        dictionary.SceneObject.SetActive(true);
        host.Step();

        Assert.Equal(["Garage"], kept.Values);
        Assert.False(called);
    }

    [Fact]
    public void A_first_push_whose_handler_cancels_another_pending_push_neither_skips_nor_repeats_a_listener()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        UIDataDictionary dictionary = DataRig.Dictionary();
        dictionary.SetVariable("a", 1, false);
        dictionary.SetVariable("b", 2, false);
        dictionary.SetVariable("c", 3, false);
        RecordingListener a = DataRig.Listener(dictionary, "la", "a", log);
        DataRig.Listener(dictionary, "lb", "b", log);
        DataRig.Listener(dictionary, "lc", "c", log);
        // All three listeners have a push pending. While la is served, this set gives lb 20
        // directly and removes its push from the queue being walked. The log must then show
        // neither lb=2 nor a second lb=20, and lc must still get its 3.
        a.OnValue = _ => dictionary.SetVariable("b", 20, true);

        host.Step();
        host.Step();

        Assert.Equal(["la=1", "lb=20", "lc=3"], log);
    }

    [Fact]
    public void A_listener_set_up_in_the_list_gets_nothing_until_a_set_or_update_variables()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("Screen");
        // The hierarchy stays inactive until the listener is in the list by hand, so that
        // activation finds it already linked.
        root.SetActive(false);
        UIDataDictionary dictionary = root.AddComponent<UIDataDictionary>();
        var child = new SceneObject("label");
        child.Transform.SetParent(root.Transform, keepWorldPose: false);
        RecordingListener listed = child.AddComponent<RecordingListener>();
        listed.m_variableName = "title";
        dictionary.m_listeners.Add(listed);
        dictionary.SetVariable("title", "Garage", false);
        root.SetActive(true);
        host.Step(2);
        Assert.Empty(listed.Values);
        // Activation does not add the listener a second time, and being listed beforehand also
        // means no deferred push was queued for it.
        Assert.Single(dictionary.m_listeners);

        dictionary.UpdateVariables();
        Assert.Equal(["Garage"], listed.Values);
    }

    [Fact]
    public void Update_variables_pushes_every_stored_name_and_cancels_pending_pushes_update_variable_keeps_them()
    {
        using var host = new HeadlessHost();
        UIDataDictionary dictionary = DataRig.Dictionary();
        // With nothing stored there is nothing to push, and the call must pass without error.
        dictionary.UpdateVariables();
        dictionary.SetVariable("a", 1, false);
        RecordingListener a = DataRig.Listener(dictionary, "la", "a");
        RecordingListener none = DataRig.Listener(dictionary, "ln", "missing");

        // Updating a name with no stored value reaches no listener, although one is linked to it.
        dictionary.UpdateVariable("missing");
        dictionary.UpdateVariable("a");
        Assert.Equal([1], a.Values);
        // The single update left the pending push in place, so the value 1 arrives a second time.
        host.Step(2);
        Assert.Equal([1, 1], a.Values);

        dictionary.SetVariable("b", 2, false);
        RecordingListener b = DataRig.Listener(dictionary, "lb", "b");
        // This full update gives a its third 1 and b its first 2. It also cancels b's pending
        // push, so the two frames that follow add nothing.
        dictionary.UpdateVariables();
        host.Step(2);
        Assert.Equal([2], b.Values);
        Assert.Equal([1, 1, 1], a.Values);
        Assert.Empty(none.Values);
    }

    [Fact]
    public void A_destroyed_listener_leaves_the_list_and_is_not_told_in_the_meantime()
    {
        using var host = new HeadlessHost();
        UIDataDictionary dictionary = DataRig.Dictionary();
        RecordingListener gone = DataRig.Listener(dictionary, "gone", "x");
        SceneObject.Destroy(gone.SceneObject);
        // The object is already marked as destroyed but leaves the list only with the next frame,
        // so this set has to pass over it.
        dictionary.SetVariable("x", 1, true);
        Assert.Empty(gone.Values);
        host.Step();
        Assert.Empty(dictionary.m_listeners);
    }

    /// <summary>
    /// An empty key binds to the dictionary above the listener, "hud" to the one published under
    /// that key, and an unknown key to none, even though a dictionary sits right above.
    /// </summary>
    [Theory]
    [InlineData("", true)]
    [InlineData("hud", true)]
    [InlineData("nobody", false)]
    public void A_listener_binds_to_the_nearest_dictionary_or_the_one_published_under_its_key(string key, bool found)
    {
        using var host = new HeadlessHost();
        new SceneObject("Globals").AddComponent<GlobalSceneObjectDictionary>();
        UIDataDictionary near = DataRig.Dictionary("Near");
        var hudObject = new SceneObject("Hud");
        // The object is kept inactive until its key is set, so it is published under "hud" when
        // activated.
        hudObject.SetActive(false);
        UIDataDictionary hud = hudObject.AddComponent<UIDataDictionary>();
        hudObject.AddComponent<GlobalUIDataDictionary>().m_key = "hud";
        hudObject.SetActive(true);

        RecordingListener listener = DataRig.Add<RecordingListener>(near.Transform, "label", l =>
        {
            l.m_variableName = "v";
            l.m_dataDictionaryKey = key;
        });

        Assert.Same(key == "" ? near : found ? hud : null, listener.m_dataDictionary);
        (key == "hud" ? hud : near).SetVariable("v", 1, true);
        // For "nobody" the value is set on the near dictionary, and an empty list shows that the
        // listener did not fall back to it.
        Assert.Equal(found ? [1] : Array.Empty<object?>(), listener.Values);
    }

    [Fact]
    public void A_cloned_template_gets_its_own_values_and_listeners()
    {
        using var host = new HeadlessHost();
        var template = new SceneObject("Item");
        template.SetActive(false);
        template.AddComponent<UIDataDictionary>();
        var label = new SceneObject("label");
        label.Transform.SetParent(template.Transform, keepWorldPose: false);
        label.AddComponent<RecordingListener>().m_variableName = "name";

        // The template is inactive, so the clones are too, and each listener binds only when its
        // own clone is activated.
        SceneObject one = SceneObject.Clone(template, null);
        SceneObject two = SceneObject.Clone(template, null);
        one.SetActive(true);
        two.SetActive(true);
        UIDataDictionary d1 = one.GetComponent<UIDataDictionary>()!, d2 = two.GetComponent<UIDataDictionary>()!;
        d1.SetVariable("name", "one", true);

        Assert.Equal(["one"], one.GetComponentInChildren<RecordingListener>()!.Values);
        Assert.Empty(two.GetComponentInChildren<RecordingListener>()!.Values);
        // The set on the first clone must not show in the second, which would happen if both
        // shared one value table.
        Assert.False(d2.ContainsVariableId("name"));
        Assert.Single(d1.m_listeners);
        Assert.Single(d2.m_listeners);
    }

    [Fact]
    public void Bulk_copies_take_only_the_listed_text_keys_with_or_without_a_prefix()
    {
        using var host = new HeadlessHost();
        // Only cash and gems are listed names, which decides what the bulk copies below may take.
        UIDataDictionary dictionary = DataRig.Dictionary("Screen", "cash", "gems");
        RecordingListener cash = DataRig.Listener(dictionary, "l", "cash");
        // The table also holds an unlisted name and a key that is not text, and both must be
        // ignored.
        var data = new Hashtable { ["cash"] = 10L, ["gems"] = 2L, ["xp"] = 5L, [3] = "x" };

        dictionary.SetVariables(data, true);
        // The prefix is added to the stored name only, while the list is checked with the plain
        // key: cash is listed, so old_cash is stored, and xp is not, so old_xp is missing.
        dictionary.SetVariables("old_", data, false);
        dictionary.SetVariables(new Dictionary<string, object?> { ["xp"] = 1 }, true);

        // The single 10 comes from the first copy. The prefixed copy writes other names and does
        // not notify, and the last one holds only the unlisted xp.
        Assert.Equal([10L], cash.Values);
        Assert.Equal(2L, dictionary.GetVariable("gems", null));
        Assert.Equal(10L, dictionary.GetVariable("old_cash", null));
        Assert.False(dictionary.ContainsVariableId("xp"));
        Assert.False(dictionary.ContainsVariableId("old_xp"));
    }
}
