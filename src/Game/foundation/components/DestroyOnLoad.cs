using Kerbside.Engine;

namespace KV;

/// <summary>Removes its object as soon as it is made (objects only the editor should see).</summary>
public class DestroyOnLoad : Component
{
    protected override void OnCreated()
    {
        SceneObject.SetActive(false);
        SceneObject.Destroy(SceneObject);
    }
}
