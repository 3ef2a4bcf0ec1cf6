using Kerbside.Engine;

namespace KV;

/// <summary>
/// An editing placeholder that stands for its template while a scene is being laid out and is meant to be removed
/// before a build. One met in the running game is logged as an error, replaced by its template (at its own pose,
/// under its own parent) and removed.
/// </summary>
public class ProxiedEditorSceneObject : Component
{
    /// <summary>What the placeholder stands for.</summary>
    public SceneObject? m_template;

    /// <summary>The name the editing tool shows for the placeholder.</summary>
    public string m_proxyName = string.Empty;

    protected override void OnCreated()
    {
        Debug.LogError("ProxiedEditorSceneObject: an editor proxy object was found in the game (" + SceneObject.Name
            + "); switch off the editor tool's setting for viewing proxy objects before building", this);
        if (m_template.IsAlive())
        {
            SceneObject.Clone(m_template, Transform.Position, Transform.Rotation, Transform.Parent);
        }
        SceneObject.Destroy(SceneObject);
    }
}
