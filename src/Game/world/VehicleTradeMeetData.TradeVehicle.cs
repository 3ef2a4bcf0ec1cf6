using KV;

public partial class VehicleTradeMeetData
{
    /// <summary>A car on offer: the car's record under the offer's vehicle id, and its price. Only ever read.</summary>
    public class TradeVehicle : VehicleData, DictSerialiser.SimpleSerializable
    {
        public ResourceCollection m_cost = new();

        // Named again in the base list so the serialiser reaches this one, which adds the price to the car's record.
        public new void Serialise(DictSerialiser serialiser)
        {
            base.Serialise(serialiser);
            serialiser.Serialise("cost", ref m_cost);
        }
    }
}
