using KV;

namespace DovikTasks;

/// <summary>A task tied to a world location.</summary>
public class GotoTaskDefinition : TaskDefinition
{
    public string? m_locationId = "";

    public override void Serialise(DictSerialiser serialiser)
    {
        base.Serialise(serialiser);
        serialiser.Serialise("location", ref m_locationId);
    }
}
