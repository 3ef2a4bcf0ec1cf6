using Kerbside.Engine;
using KV;

/// <summary>
/// Base of every data-bound widget: follows one variable of one dictionary. The dictionary is the one set up
/// with the widget, else the one published under <see cref="m_dataDictionaryKey"/>, else the nearest on the
/// widget's own object or above it. Values arrive only through <see cref="OnVariableUpdated"/>.
/// </summary>
public abstract class UIDataDictionaryListener : Component
{
    public string m_variableName = string.Empty;
    public UIDataDictionary? m_dataDictionary;
    public string m_dataDictionaryKey = string.Empty;

    /// <summary>Binds and links. Subclasses that override it call it first.</summary>
    protected override void OnCreated()
    {
        m_variableName ??= string.Empty;
        if (!m_dataDictionary.IsAlive())
        {
            m_dataDictionary = null;
            if (string.IsNullOrEmpty(m_dataDictionaryKey))
            {
                m_dataDictionary = SceneObjectUtils.FindComponentInParents<UIDataDictionary>(Transform);
            }
            else
            {
                SceneObject? published = GlobalSceneObjectDictionary.Instance?.Get(m_dataDictionaryKey, true);
                if (published.IsAlive()) m_dataDictionary = published.GetComponent<UIDataDictionary>();
            }
        }
        // One set up in the dictionary's own list is not linked again, and so gets no deferred first push.
        if (m_dataDictionary.IsAlive() && !m_dataDictionary.HasListener(this)) m_dataDictionary.LinkListener(this);
        if (m_dataDictionary.IsAlive()) return;
        string message = "No linked DataDictionary in scene " + SceneManager.ActiveScene.Name;
        Assert.Test(false, message, SceneObject);
        // The check above only reaches the studio's collector; an unbound widget is a scene fault worth seeing here too.
        Debug.LogWarning(message + " for " + GetType().Name + " on " + SceneObjectUtils.GetScenePath(Transform), this);
    }

    protected override void OnDestroyed()
    {
        if (m_dataDictionary.IsAlive()) m_dataDictionary.UnlinkListener(this);
    }

    /// <summary>The bound variable's value: any boxed value, or null.</summary>
    public abstract void OnVariableUpdated(object? value);
}
