using System.Collections;
using Kerbside.Engine;

namespace KV;

/// <summary>Deactivates its own object <see cref="m_seconds"/> of game time after each enabling; deactivating it first cancels the wait.</summary>
public class DisableAfterTime : Component
{
    public float m_seconds = 5f;

    protected override void OnEnabled() => StartRoutine(DisableLater());

    private IEnumerator DisableLater()
    {
        yield return Wait.Seconds(m_seconds);
        SceneObject.SetActive(false);
    }
}
