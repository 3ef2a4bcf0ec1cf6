using Kerbside.Engine;

namespace KV;

/// <summary>
/// Keeps its object inactive on platforms it is not meant for. The desktop build stands where the
/// phone build did, so the Android choice applies.
/// </summary>
public class EnableOnPlatforms : Component
{
    public bool m_enableOnAndroid = true;
    public bool m_enableOnIOS = true;
    public bool m_shouldBeEnabled = true;

    protected override void OnCreated() => m_shouldBeEnabled = m_enableOnAndroid;

    protected override void OnEnabled() => Check();

    protected override void OnFrame() => Check();

    private void Check()
    {
        if (!m_shouldBeEnabled) SceneObject.SetActive(false);
    }
}
