/*
 * Checks that RelayTriggerMessages raises enter, stay and exit events as a ball falls through a
 * trigger zone. The events carry the other object and an owner, which is the zone itself unless
 * m_owner is set.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Physics;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Foundation;

public class RelayTriggerMessagesTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_ball_through_a_zone_enters_and_exits_once_with_the_zone_or_its_owner(bool ownOwner)
    {
        using var host = PhysicsScene.Host();
        PhysicsScene.Ground();
        var zone = new SceneObject("Zone");
        zone.Transform.Position = new Vector3(0f, 3f, 0f);
        var box = zone.AddComponent<BoxCollider>();
        // The zone spans y = 2.5 to 3.5, clear of the ground, so the ball can leave it before
        // landing.
        box.Size = new Vector3(2f, 1f, 2f);
        box.IsTrigger = true;
        var relay = zone.AddComponent<RelayTriggerMessages>();
        SceneObject expectedOwner = zone;
        if (ownOwner)
        {
            expectedOwner = new SceneObject("Checkpoint");
            relay.m_owner = expectedOwner;
        }
        var log = new List<string>();
        relay.m_triggerEnterEvents += (other, owner) => log.Add("enter " + other.Name + " " + owner.Name);
        relay.m_triggerExitEvents += (other, owner) => log.Add("exit " + other.Name + " " + owner.Name);
        int stays = 0;
        relay.m_triggerStayEvents += (_, _) => stays++;

        var ball = new SceneObject("Ball");
        ball.Transform.Position = new Vector3(0f, 6f, 0f);
        // With a radius of 0.25, the ball touches the zone when its centre reaches 3.75 and has
        // left it below 2.25.
        ball.AddComponent<SphereCollider>().Radius = 0.25f;
        ball.AddComponent<Rigidbody>();
        // 80 frames of 0.02 s give 1.6 s for the whole passage.
        host.Step(80);

        Assert.Equal(["enter Ball " + expectedOwner.Name, "exit Ball " + expectedOwner.Name], log);
        Assert.True(stays > 0);
    }
}
