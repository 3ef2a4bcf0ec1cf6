using System.Collections;
using Kerbside.Engine;

namespace KV;

/// <summary>
/// Shows one of several looks of an object: each direct child is a state named after it, and exactly the
/// children named after the current state are active.
/// </summary>
public class SimpleStateMachine : Component
{
    /// <summary>The current state's name; its first value comes with the scene and may name no child.</summary>
    public string m_state = string.Empty;

    protected override void OnCreated()
    {
        // Every state's contents come into existence once, so that their own creation steps have run
        // before the first switch to them.
        foreach (Transform child in Transform.Children.ToArray()) child.SceneObject.SetActive(true);
        StartRoutine(HideOtherStatesNextFrame());
    }

    protected override void OnEnabled() => ShowOnly(m_state);

    /// <summary>Switches to the state at once; the current name changes nothing, an unknown name hides every child.</summary>
    public void SetState(string name)
    {
        if (string.Equals(name, m_state, StringComparison.Ordinal)) return;
        ShowOnly(name);
        m_state = name;
    }

    public bool IsState(string name) => string.Equals(m_state, name, StringComparison.Ordinal);

    public bool HasState(string name) => GetStateObject(name) is not null;

    /// <summary>The first direct child, in child order, named <paramref name="name"/>.</summary>
    public SceneObject? GetStateObject(string name)
    {
        foreach (Transform child in Transform.Children)
        {
            if (string.Equals(child.SceneObject.Name, name, StringComparison.Ordinal)) return child.SceneObject;
        }
        return null;
    }

    public SceneObject? GetCurrentStateObject() => GetStateObject(m_state);

    public Transform? GetCurrentStateTransform() => GetCurrentStateObject()?.Transform;

    private void ShowOnly(string name)
    {
        foreach (Transform child in Transform.Children.ToArray())
        {
            child.SceneObject.SetActive(string.Equals(child.SceneObject.Name, name, StringComparison.Ordinal));
        }
    }

    private IEnumerator HideOtherStatesNextFrame()
    {
        yield return null;
        foreach (Transform child in Transform.Children.ToArray())
        {
            if (!string.Equals(child.SceneObject.Name, m_state, StringComparison.Ordinal)) child.SceneObject.SetActive(false);
        }
    }
}
