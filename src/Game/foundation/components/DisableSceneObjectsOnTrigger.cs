namespace KV;

/// <summary>Deactivates every listed object that still exists whenever a collider enters its trigger.</summary>
public class DisableSceneObjectsOnTrigger : SetSceneObjectsActiveOnTrigger
{
    protected override bool Active => false;
}
