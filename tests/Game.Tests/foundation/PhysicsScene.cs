using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Physics;

namespace Kerbside.Game.Tests.Foundation;

/// <summary>Ground and crates for the physics relay tests (steps of 0.02 s, one per frame).</summary>
internal static class PhysicsScene
{
    public static HeadlessHost Host() => new(new HeadlessOptions { FrameTime = 0.02f });

    public static BoxCollider Ground()
    {
        var o = new SceneObject("Ground");
        o.Transform.Position = new Vector3(0f, -0.5f, 0f);
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(40f, 1f, 40f);
        return box;
    }

    public static Rigidbody Crate(string name, Vector3 position)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>();
        return o.AddComponent<Rigidbody>();
    }
}

/// <summary>Hears the physics messages an object is sent.</summary>
public class PhysicsListener : Component
{
    public readonly List<string> m_heard = [];
    public readonly List<object> m_arguments = [];

    private void OnContactBegin(Contact c) => Hear("OnContactBegin", c);

    private void OnContactStay(Contact c) => Hear("OnContactStay", c);

    private void OnContactEnd(Contact c) => Hear("OnContactEnd", c);

    private void OnBecameVisible() => m_heard.Add("OnBecameVisible");

    private void OnBecameInvisible() => m_heard.Add("OnBecameInvisible");

    private void OnSeen() => m_heard.Add("OnSeen");

    private void OnHidden() => m_heard.Add("OnHidden");

    private void Hear(string message, object argument)
    {
        m_heard.Add(message);
        m_arguments.Add(argument);
    }

    public int Count(string message) => m_heard.Count(m => m == message);
}
