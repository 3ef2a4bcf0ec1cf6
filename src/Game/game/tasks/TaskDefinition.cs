/*
 * Holds the fields shared by task definitions, with one Serialise serving both reading and
 * writing. Subclasses call it first, then add their own key, such as "target" or "location".
 */
using KV;

namespace DovikTasks;

/// <summary>One task the server may hand out, as the "season" table defines it.</summary>
public class TaskDefinition : DictSerialiser.SimpleSerializable
{
    public string? m_id = "";
    public eTaskTypes m_type = eTaskTypes.time_trials;
    public List<string>? m_entryTags = new();
    public ResourceCollection m_rewards = new();

    public virtual void Serialise(DictSerialiser serialiser)
    {
        serialiser.Serialise("id", ref m_id);
        serialiser.SerialiseEnum("type", ref m_type, true);
        serialiser.Serialise("rewards", ref m_rewards);
        // Reading always looks for tags; writing leaves the key out when the list is null or
        // empty.
        if (serialiser.IsReading() || m_entryTags is { Count: > 0 })
        {
            serialiser.Serialise("tags", ref m_entryTags);
        }
    }
}
