using Kerbside.Engine;

namespace KV;

/// <summary>
/// Lets a lazily loaded screen turn back into a placeholder when it has been left, so its objects
/// are freed and the next lookup loads it again from the same template folder.
/// </summary>
public class FEScreenReturnToProxy : Component
{
    private const string k_cloneSuffix = "(Clone)";

    public string m_resourcePath = string.Empty;

    protected override void OnCreated()
    {
        // Runs while the screen is being made from its template, before it takes its final name.
        FEScreenManager? manager = FEScreenManager.Instance;
        if (manager is null) return;
        string name = SceneObject.Name;
        if (name.EndsWith(k_cloneSuffix, StringComparison.Ordinal)) name = name[..^k_cloneSuffix.Length];
        SceneObject? placeholder = SceneObjectUtils.FindChildObject(manager.Transform, name + "Proxy");
        FEScreenProxy? proxy = placeholder?.GetComponent<FEScreenProxy>();
        if (proxy is not null) m_resourcePath = proxy.m_resourcePath;
    }

    private void OnTransitionAwayFromScreenFinished()
    {
        var placeholder = new SceneObject(SceneObject.Name);
        placeholder.Transform.SetParent(Transform.Parent, keepWorldPose: false);
        placeholder.Transform.LocalScale = System.Numerics.Vector3.One;
        placeholder.Layer = SceneObject.Layer;
        FEScreenProxy proxy = placeholder.AddComponent<FEScreenProxy>();
        if (!string.IsNullOrEmpty(m_resourcePath)) proxy.m_resourcePath = m_resourcePath;
        SceneObject.Destroy(SceneObject);
    }
}
