/*
 * Keeps the cars overlapping one parking space in a list whose first entry is the visible one.
 * OnStart copies the reference's pose, scale and box onto this object to form the trigger. Entered
 * puts the local player's car at the front and adds others at the back, hidden if the space is
 * taken. Exited shows the leaving car again, then whichever car is now first.
 */
using Kerbside.Engine;
using Kerbside.Engine.Physics;

/// <summary>
/// A trigger laid over a parking space that keeps one car model visible in it: the local player's car when it is
/// there, else the first car that arrived.
/// </summary>
public class SingleVisibleVehicleArea : Component
{
    public const string k_layer = "VehicleTrigger";

    public Transform? m_reference;
    public List<RaceCar> m_overlappingCars = new();

    protected override void OnStart()
    {
        if (m_reference == null)
        {
            return;
        }
        // The parent is set first because LocalScale is relative to it: the copied value gives the
        // reference's size only under the same parent.
        Transform.SetParent(m_reference.Parent, keepWorldPose: false);
        Transform.Position = m_reference.Position;
        Transform.LocalScale = m_reference.LocalScale;
        Transform.Rotation = m_reference.Rotation;
        if (m_reference.SceneObject.GetComponent<BoxCollider>() is { } box)
        {
            var trigger = SceneObject.AddComponent<BoxCollider>();
            trigger.Size = box.Size;
            trigger.Centre = box.Centre;
            trigger.IsTrigger = true;
        }
        int layer = Layers.NameToLayer(k_layer);
        if (layer >= 0)
        {
            SceneObject.Layer = layer;
        }
        else
        {
            Debug.LogWarning("SingleVisibleVehicleArea: no physics layer \"" + k_layer + "\"; the area stays on its own layer");
        }
    }

    private void OnTriggerBegin(Collider other) => Entered(other);

    private void OnTriggerEnd(Collider other) => Exited(other);

    public void Entered(Collider other)
    {
        RaceCar? car = other.AttachedBody?.GetComponent<RaceCar>();
        if (car == null || m_overlappingCars.Contains(car))
        {
            return;
        }
        NetVehicle? local = WorldNetController.Instance?.LocalPlayerVehicle;
        if (local != null && ReferenceEquals(local.Vehicle, car))
        {
            // Only the first car needs hiding, as those behind it were hidden before. With A shown
            // and B hidden, local car C makes the list C, A, B.
            if (m_overlappingCars.Count > 0)
            {
                m_overlappingCars[0].SetModelVisible(false);
            }
            m_overlappingCars.Insert(0, car);
            return;
        }
        if (m_overlappingCars.Count > 0)
        {
            car.SetModelVisible(false);
        }
        m_overlappingCars.Add(car);
    }

    public void Exited(Collider other)
    {
        RaceCar? car = other.AttachedBody?.GetComponent<RaceCar>();
        if (car != null && m_overlappingCars.Remove(car))
        {
            car.SetModelVisible(true);
        }
        // If the first car left, this reveals the next; if another one left, the first is already
        // visible and nothing changes.
        if (m_overlappingCars.Count > 0)
        {
            m_overlappingCars[0].SetModelVisible(true);
        }
    }
}
