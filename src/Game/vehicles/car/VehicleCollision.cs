using Kerbside.Engine;

/// <summary>
/// Switches a car's collider groups between the local car (world, grounded and airborne groups) and a car
/// another player drives (one simple network group), and for the local car swaps the groups that meet the
/// drivable ground by whether the car stands on its wheels.
/// </summary>
public class VehicleCollision : Component
{
    public RaceCar? m_raceCar;
    public SceneObject? m_worldCollision;
    public SceneObject? m_grounded;
    public SceneObject? m_nonGrounded;
    public SceneObject? m_netCollision;

    protected override void OnCreated()
    {
        m_raceCar = GetComponent<RaceCar>();
        Transform? collision = Transform.Find("Collision");
        if (collision == null)
        {
            Enabled = false;
            Debug.LogError("Collision not setup for " + Name);
            return;
        }
        m_worldCollision = collision.Find("World")?.SceneObject;
        m_nonGrounded = collision.Find("NonGrounded")?.SceneObject;
        m_grounded = collision.Find("Grounded")?.SceneObject;
        m_netCollision = collision.Find("Network")?.SceneObject;
        SetLayer(m_worldCollision, "VehicleToWorld");
        SetLayer(m_grounded, "VehicleToDrivableSurface");
        SetLayer(m_nonGrounded, "VehicleToDrivableSurface");
        SetLayer(m_netCollision, "NetworkVehicle");
    }

    /// <summary>The local car collides with the world by its own groups; others' cars show only their network group.</summary>
    public void SetLocal(bool isLocal)
    {
        m_worldCollision?.SetActive(isLocal);
        m_nonGrounded?.SetActive(isLocal);
        m_grounded?.SetActive(isLocal);
        m_netCollision?.SetActive(!isLocal);
        Enabled = isLocal;
    }

    protected override void OnFrame()
    {
        bool grounded = m_raceCar != null && m_raceCar.IsGrounded;
        if (m_nonGrounded != null && m_nonGrounded.ActiveSelf == grounded)
        {
            m_nonGrounded.SetActive(!grounded);
        }
        if (m_grounded != null && m_grounded.ActiveSelf != grounded)
        {
            m_grounded.SetActive(grounded);
        }
    }

    /// <summary>The group object and every collider under it go on the named layer.</summary>
    private static void SetLayer(SceneObject? group, string layerName)
    {
        if (group == null)
        {
            return;
        }
        int layer = Layers.NameToLayer(layerName);
        if (layer < 0)
        {
            Debug.LogError("VehicleCollision: no layer named " + layerName);
            return;
        }
        SetLayerBelow(group.Transform, layer);
    }

    private static void SetLayerBelow(Transform t, int layer)
    {
        t.SceneObject.Layer = layer;
        foreach (Transform child in t.Children)
        {
            SetLayerBelow(child, layer);
        }
    }
}
