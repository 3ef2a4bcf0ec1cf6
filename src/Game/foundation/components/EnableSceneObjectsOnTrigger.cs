namespace KV;

/// <summary>Activates every listed object that still exists whenever a collider enters its trigger.</summary>
public class EnableSceneObjectsOnTrigger : SetSceneObjectsActiveOnTrigger
{
    protected override bool Active => true;
}
