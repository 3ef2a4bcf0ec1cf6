/*
 * Logs contact and trigger messages as they arrive, so that a test can count them or check their
 * frames. Contact handlers go through Note, which also keeps the contact itself; trigger handlers
 * receive a collider and write to the log directly.
 */
using Kerbside.Engine.Physics;

namespace Kerbside.Engine.Tests.Physics;

/// <summary>Writes down the physics messages its object receives, with the frame they came in.</summary>
public sealed class ContactRecorder : Component
{
    public List<(int Frame, string Message, string Other)> Log { get; } = [];

    /// <summary>
    /// Null until the first contact message; trigger messages leave it as it was.
    /// </summary>
    public Contact? LastContact { get; private set; }

    private void OnContactBegin(Contact c) => Note(nameof(OnContactBegin), c);

    private void OnContactStay(Contact c) => Note(nameof(OnContactStay), c);

    private void OnContactEnd(Contact c) => Note(nameof(OnContactEnd), c);

    private void OnTriggerBegin(Collider other) => Log.Add((Time.FrameCount, nameof(OnTriggerBegin), other.Name));

    private void OnTriggerStay(Collider other) => Log.Add((Time.FrameCount, nameof(OnTriggerStay), other.Name));

    private void OnTriggerEnd(Collider other) => Log.Add((Time.FrameCount, nameof(OnTriggerEnd), other.Name));

    private void Note(string message, Contact c)
    {
        LastContact = c;
        Log.Add((Time.FrameCount, message, c.Other.Name));
    }

    /// <summary>
    /// The message must be spelled as the handler's name, since nameof supplies the logged text.
    /// </summary>
    public int Count(string message) => Log.Count(e => e.Message == message);
}
