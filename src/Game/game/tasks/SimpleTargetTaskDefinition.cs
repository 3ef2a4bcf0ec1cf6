using KV;

namespace DovikTasks;

/// <summary>A task that counts up to a target.</summary>
public class SimpleTargetTaskDefinition : TaskDefinition
{
    public int m_target;

    public override void Serialise(DictSerialiser serialiser)
    {
        base.Serialise(serialiser);
        serialiser.Serialise("target", ref m_target);
    }
}
