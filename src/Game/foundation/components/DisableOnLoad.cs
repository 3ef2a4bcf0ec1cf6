using Kerbside.Engine;

namespace KV;

/// <summary>Deactivates its object as soon as it is made, for something else to show later.</summary>
public class DisableOnLoad : Component
{
    protected override void OnCreated() => SceneObject.SetActive(false);
}
