using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Physics;
using KV;

/// <summary>A trigger volume that reports cars driving forward through it (along the box's own forward).</summary>
public class VehicleTriggerBox : Component
{
    public event Action<RaceCar>? m_enterEvents;
    public event Action<RaceCar>? m_exitEvents;
    private List<RaceCar>? m_vehicleList;

    /// <summary>
    /// The cars recorded inside. Made on first use: a clone starts with its template's member values, so a list
    /// made with the template would be shared by every clone.
    /// </summary>
    public List<RaceCar> m_vehicles => m_vehicleList ??= new List<RaceCar>();

    private void OnTriggerBegin(Collider other) => Entered(other);

    private void OnTriggerEnd(Collider other) => Exited(other);

    public void Entered(Collider other)
    {
        Rigidbody? body = other.AttachedBody;
        if (body == null)
        {
            return;
        }
        RaceCar? car = body.GetComponent<RaceCar>();
        if (car == null)
        {
            Assert.Test(false, "Non Vehicle entering trigger box", this);
            return;
        }
        if (Vector3.Dot(car.Transform.Forward, Transform.Forward) > 0f)
        {
            m_vehicles.Remove(car);
            m_vehicles.Add(car);
            m_enterEvents?.Invoke(car);
        }
    }

    public void Exited(Collider other)
    {
        Rigidbody? body = other.AttachedBody;
        if (body == null)
        {
            return;
        }
        RaceCar? car = body.GetComponent<RaceCar>();
        if (car == null)
        {
            Assert.Test(false, "Non Vehicle exiting trigger box", this);
            return;
        }
        if (m_vehicles.Remove(car))
        {
            m_exitEvents?.Invoke(car);
        }
    }
}
