using KV;

public partial class VehicleTradeMeetData
{
    /// <summary>A sale the server recorded: the offer's vehicle id, the id the car now has, and its new owner.</summary>
    public class Sale : DictSerialiser.SimpleSerializable
    {
        public int m_saleVehicleId;
        public int m_vehicleId;
        public int m_ownerId = -1;

        public void Serialise(DictSerialiser serialiser)
        {
            serialiser.Serialise("sale_id", ref m_saleVehicleId);
            serialiser.Serialise("vehicle_id", ref m_vehicleId);
            serialiser.Serialise("owner_id", ref m_ownerId);
        }
    }
}
