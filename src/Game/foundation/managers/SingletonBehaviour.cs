using Kerbside.Engine;

namespace KV;

/// <summary>
/// Base of the single-instance scene managers. The newest instance of T wins; the static is never
/// cleared, and a destroyed instance reads as absent through <see cref="Instance"/>.
/// </summary>
public abstract class SingletonBehaviour<T> : Component where T : SingletonBehaviour<T>
{
    protected static T? g_instance;

    /// <summary>The live instance, or null when none was created or it has been destroyed.</summary>
    public static T? Instance => g_instance.IsAlive() ? g_instance : null;

    /// <summary>Records the instance; managers that override this call the base first.</summary>
    protected override void OnCreated()
    {
        Assert.TestFormat(!g_instance.IsAlive(), SceneObject, "Singleton created twice - {0}", typeof(T).FullName);
        g_instance = (T)this;
    }
}
