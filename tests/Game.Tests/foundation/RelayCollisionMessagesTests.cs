/*
 * Checks that RelayCollisionMessages turns an object's contacts into events and passes them on to
 * its target objects. Each test builds a scene, attaches the relay, then steps the host while a
 * crate drops onto the ground. Subscribers get the contact and an owner, which is the relay's own
 * object unless m_owner is set. Targets hear the contact under the engine's message names.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Physics;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Foundation;

public class RelayCollisionMessagesTests
{
    [Fact]
    public void A_landing_crate_raises_the_events_with_its_owner_and_its_targets_hear_the_contact_as_their_own()
    {
        using var host = PhysicsScene.Host();
        using var tracker = new TrackerScope();
        PhysicsScene.Ground();
        Rigidbody crate = PhysicsScene.Crate("Crate", new Vector3(0f, 1.5f, 0f));
        var relay = crate.SceneObject.AddComponent<RelayCollisionMessages>();
        var target = new SceneObject("Alarm").AddComponent<PhysicsListener>();
        relay.m_targets = [target.SceneObject];
        var entered = new List<(Contact, SceneObject)>();
        int stays = 0;
        relay.m_collisionEnterEvents += (c, owner) => entered.Add((c, owner));
        relay.m_collisionStayEvents += (_, _) => stays++;

        // 40 frames of 0.02 s are 0.8 s, in which the crate falls 1 unit and settles.
        host.Step(40);

        (Contact contact, SceneObject owner) = Assert.Single(entered);
        Assert.Same(crate.SceneObject, owner);
        Assert.Equal("Ground", contact.Other.Name);
        Assert.Equal(1, target.Count("OnContactBegin"));
        // The very same Contact instance is forwarded, not a copy.
        Assert.Same(contact, target.m_arguments[0]);
        Assert.True(stays > 0);
        Assert.Equal(stays, target.Count("OnContactStay"));
        Assert.Empty(tracker.AssertMessages);

        // Throws the crate upwards so that it leaves the ground within the next 10 frames.
        crate.Velocity = new Vector3(0f, 8f, 0f);
        int exits = 0;
        relay.m_collisionExitEvents += (_, _) => exits++;
        host.Step(10);
        Assert.Equal(1, exits);
        // The listener has been recording since the start, so a count of one also rules out a
        // bounce during the landing.
        Assert.Equal(1, target.Count("OnContactEnd"));
    }

    [Fact]
    public void On_an_object_without_a_rigid_body_it_reports_once_at_start_and_still_relays()
    {
        using var host = PhysicsScene.Host();
        using var tracker = new TrackerScope();
        BoxCollider ground = PhysicsScene.Ground();
        var relay = ground.SceneObject.AddComponent<RelayCollisionMessages>();
        var owner = new SceneObject("Track");
        relay.m_owner = owner;
        var owners = new List<SceneObject>();
        relay.m_collisionEnterEvents += (_, o) => owners.Add(o);
        PhysicsScene.Crate("Crate", new Vector3(0f, 1.5f, 0f));

        host.Step(40);

        // The missing rigid body is reported once, not once per contact, and the ground still
        // relays because the crate brings a body of its own.
        Assert.Equal(["Collision events require a rigidbody"], tracker.AssertMessages);
        Assert.Equal([owner], owners);
    }

    [Fact]
    public void With_no_subscribers_and_no_targets_a_contact_does_nothing()
    {
        using var host = PhysicsScene.Host();
        using var log = new LogCapture();
        PhysicsScene.Ground();
        Rigidbody crate = PhysicsScene.Crate("Crate", new Vector3(0f, 1.5f, 0f));
        // A null entry in the target list must be skipped without a warning or an error in the
        // log.
        crate.SceneObject.AddComponent<RelayCollisionMessages>().m_targets = [null];
        host.Step(40);
        Assert.DoesNotContain(log.Entries, e => e.Kind != LogKind.Info);
        Assert.Equal(0.5f, crate.Transform.Position.Y, 1);
    }

    [Fact]
    public void Its_own_object_among_the_targets_hears_each_contact_twice_without_looping()
    {
        using var host = PhysicsScene.Host();
        PhysicsScene.Ground();
        Rigidbody crate = PhysicsScene.Crate("Crate", new Vector3(0f, 1.5f, 0f));
        var listener = crate.SceneObject.AddComponent<PhysicsListener>();
        var relay = crate.SceneObject.AddComponent<RelayCollisionMessages>();
        relay.m_targets = [crate.SceneObject];
        int entered = 0;
        relay.m_collisionEnterEvents += (_, _) => entered++;
        host.Step(40);
        Assert.Equal(1, entered);
        // One message comes from the engine and one from the relay. The relay sits on the same
        // object, yet entered stays 1, so the forwarded copy does not set it off again.
        Assert.Equal(2, listener.Count("OnContactBegin"));
    }
}
