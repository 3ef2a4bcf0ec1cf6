using Kerbside.Engine;

namespace KV.CameraManager;

/// <summary>Registers its object's transform with the camera manager under an id, for behaviours that follow or look at it.</summary>
public class CameraTarget : Component
{
    public string m_id = "";

    /// <summary>Writing registers the transform under the new id as well; the old entry stays.</summary>
    public string ID
    {
        get => m_id;
        set
        {
            m_id = value;
            CameraManager.Instance?.AddTarget(m_id, Transform);
        }
    }

    /// <summary>
    /// A target shown again (a character stepping out of a car) registers at once, so that a camera activated in the same
    /// step finds it; one that never ran its start would otherwise be missing until the next frame.
    /// </summary>
    protected override void OnEnabled()
    {
        if (m_id.Length > 0)
        {
            CameraManager.Instance?.AddTarget(m_id, Transform);
        }
    }

    protected override void OnStart()
    {
        if (CameraManager.Instance != null)
        {
            CameraManager.Instance.AddTarget(m_id, Transform);
        }
        else
        {
            StartRoutine(RegisterWhenManagerExists());
        }
    }

    private System.Collections.IEnumerator RegisterWhenManagerExists()
    {
        while (CameraManager.Instance == null)
        {
            yield return null;
        }
        CameraManager.Instance.AddTarget(m_id, Transform);
    }
}
