using KV;

/// <summary>The car lent to a player who owns none yet during the tutorial.</summary>
public class TutorialVehicle : DictSerialiser.SimpleSerializable
{
    public string m_defId = string.Empty;
    public string m_customisation = string.Empty;

    public void Serialise(DictSerialiser serialiser)
    {
        string? defId = m_defId;
        string? customisation = m_customisation;
        serialiser.Serialise("def_id", ref defId);
        serialiser.Serialise("customisation", ref customisation);
        m_defId = defId ?? string.Empty;
        m_customisation = customisation ?? string.Empty;
    }
}
