/*
 * Records the messages sent to its object so that the relay tests can check their names, number
 * and order. The handlers are private and found by name, so renaming one silently stops it from
 * hearing.
 */
using Kerbside.Engine;
using Kerbside.Engine.Physics;

namespace Kerbside.Game.Tests.Foundation;

/// <summary>Hears the physics messages an object is sent.</summary>
public class PhysicsListener : Component
{
    public readonly List<string> m_heard = [];
    /// <summary>
    /// Filled by the contact handlers only, so its indexes match m_heard just as long as no
    /// visibility message has arrived.
    /// </summary>
    public readonly List<object> m_arguments = [];

    private void OnContactBegin(Contact c) => Hear("OnContactBegin", c);

    private void OnContactStay(Contact c) => Hear("OnContactStay", c);

    private void OnContactEnd(Contact c) => Hear("OnContactEnd", c);

    private void OnBecameVisible() => m_heard.Add("OnBecameVisible");

    private void OnBecameInvisible() => m_heard.Add("OnBecameInvisible");

    /// <summary>
    /// A custom name that a test gives the visibility relay in place of the default message.
    /// </summary>
    private void OnSeen() => m_heard.Add("OnSeen");

    private void OnHidden() => m_heard.Add("OnHidden");

    private void Hear(string message, object argument)
    {
        m_heard.Add(message);
        m_arguments.Add(argument);
    }

    public int Count(string message) => m_heard.Count(m => m == message);
}
