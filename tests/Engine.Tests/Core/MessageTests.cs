/*
 * Checks messages that are delivered by method name: to one object, down to its descendants or up
 * through its parents. Receivers write what they got to a list, so each test can compare who was
 * reached, in what order and with which argument. Delivery happens during the call, so no frame is
 * stepped. Only one option, RequireReceiver, turns a message that nobody takes into a logged
 * error.
 */
using Kerbside.Engine;
using Kerbside.Engine.Tests.Support;

namespace Kerbside.Engine.Tests.Core;

public class MessageTests
{
    private sealed class Receiver : Component
    {
        public List<string> Got { get; } = new();

        /// <summary>
        /// Private and without a direct caller: it is found by the string "OnHit", so renaming it
        /// would break delivery without a compile error.
        /// </summary>
        private void OnHit(int damage) => Got.Add($"{Name}:hit {damage}");

        public void Reset() => Got.Add($"{Name}:reset");
    }

    private sealed class Bystander : Component
    {
    }

    private interface IHitDirectly
    {
    }

    /// <summary>
    /// Has an OnHit that matches the message, so its count stays at 0 only if the marker interface
    /// really makes the send leave it out.
    /// </summary>
    private sealed class DirectReceiver : Component, IHitDirectly
    {
        public int Hits;

        public void OnHit(int damage) => Hits++;
    }

    /// <summary>
    /// Builds root -&gt; (child -&gt; grandchild), hidden, with a Receiver on each. "hidden" is
    /// deactivated, so that a broadcast has something to pass over.
    /// </summary>
    private static (SceneObject Root, Receiver Root_, Receiver Child, Receiver Grandchild, Receiver Hidden) Build()
    {
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform);
        var grandchild = new SceneObject("grandchild");
        grandchild.Transform.SetParent(child.Transform);
        var hidden = new SceneObject("hidden");
        hidden.Transform.SetParent(root.Transform);
        hidden.SetActive(false);
        return (root, root.AddComponent<Receiver>(), child.AddComponent<Receiver>(), grandchild.AddComponent<Receiver>(), hidden.AddComponent<Receiver>());
    }

    [Fact]
    public void A_broadcast_reaches_the_object_and_its_active_descendants_with_or_without_the_argument()
    {
        using var host = new HeadlessHost();
        var (root, r, child, grandchild, hidden) = Build();

        root.BroadcastMessage("OnHit", 5);
        // Sent without a value, this reaches a method that takes no parameter.
        root.BroadcastMessage("Reset");

        Assert.Equal(new[] { "root:hit 5", "root:reset" }, r.Got);
        Assert.Equal(new[] { "child:hit 5", "child:reset" }, child.Got);
        Assert.Equal(new[] { "grandchild:hit 5", "grandchild:reset" }, grandchild.Got);
        Assert.Empty(hidden.Got);
    }

    [Fact]
    public void A_send_skipping_a_type_reaches_every_other_component_only()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("o");
        var plain = o.AddComponent<Receiver>();
        var direct = o.AddComponent<DirectReceiver>();
        o.SendMessageSkipping("OnHit", 3, typeof(IHitDirectly));
        Assert.Equal(new[] { "o:hit 3" }, plain.Got);
        Assert.Equal(0, direct.Hits);
    }

    [Fact]
    public void Send_reaches_only_the_object_and_upwards_reaches_the_parents()
    {
        using var host = new HeadlessHost();
        var (_, r, child, grandchild, _) = Build();

        child.SceneObject.SendMessage("OnHit", 1);
        // Upwards begins with the grandchild itself, then goes through child to root. The child
        // therefore has 1 from the direct send and 2 from this one, while root has only 2.
        grandchild.SceneObject.SendMessageUpwards("OnHit", 2);

        Assert.Equal(new[] { "root:hit 2" }, r.Got);
        Assert.Equal(new[] { "child:hit 1", "child:hit 2" }, child.Got);
        Assert.Equal(new[] { "grandchild:hit 2" }, grandchild.Got);
    }

    [ExpectsLog("has no receiver")]
    [Fact]
    public void A_missing_receiver_is_not_an_error_unless_one_is_required()
    {
        // Declared before the host, so it is disposed after it and still captures whatever the
        // host logs while shutting down.
        using var log = new LogCapture();
        using var host = new HeadlessHost();
        var lonely = new SceneObject("lonely");
        lonely.AddComponent<Bystander>();

        // Bystander has no method of this name. Without the option the message is dropped and
        // nothing is logged as a failure.
        lonely.SendMessage("OnHit", 3);
        lonely.BroadcastMessage("Nobody");
        Assert.Empty(log.Failures);

        // The error has to name both the message and the object, or the reader of a log could not
        // trace it.
        lonely.SendMessage("OnHit", 3, MessageOptions.RequireReceiver);
        var error = Assert.Single(log.Failures);
        Assert.Contains("'OnHit'", error.Message);
        Assert.Contains("lonely", error.Message);
    }
}
