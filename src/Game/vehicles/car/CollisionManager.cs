using Kerbside.Engine;
using KV;

/// <summary>The layer numbers of cars, drivable ground and world obstacles, looked up once by name.</summary>
public class CollisionManager : SingletonBehaviour<CollisionManager>
{
    public int VEHICLE { get; private set; } = -1;
    public int DRIVABLE_SURFACE { get; private set; } = -1;
    public int WORLD { get; private set; } = -1;

    protected override void OnCreated()
    {
        base.OnCreated();
        VEHICLE = Layers.NameToLayer("Vehicle");
        DRIVABLE_SURFACE = Layers.NameToLayer("DrivableCollision");
        WORLD = Layers.NameToLayer("WorldCollision");
    }
}
