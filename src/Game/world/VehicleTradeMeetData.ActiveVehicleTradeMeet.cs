using KV;

public partial class VehicleTradeMeetData
{
    /// <summary>One running trade meet: the name of its object in the world and the cars it offers, in space order.</summary>
    public class ActiveVehicleTradeMeet : DictSerialiser.SimpleSerializable
    {
        public string? m_id = "";
        public List<TradeVehicle>? m_vehicles = new();

        public void Serialise(DictSerialiser serialiser)
        {
            serialiser.Serialise("id", ref m_id);
            serialiser.Serialise("vehicles", ref m_vehicles);
            m_vehicles ??= new();
        }
    }
}
