using Kerbside.Engine;

namespace KV;

/// <summary>
/// Base of a screen that exists once and is reached from code: <see cref="Instance"/> loads the
/// screen named after T's full type name when it is not there (or was destroyed).
/// </summary>
public abstract class SingletonFEScreen<T> : Component where T : SingletonFEScreen<T>
{
    protected static T? g_instance;

    public static T? Instance
    {
        get
        {
            if (!g_instance.IsAlive()) FEScreenManager.Instance?.ForceLoadScreenProxy(typeof(T).FullName ?? typeof(T).Name);
            return g_instance.IsAlive() ? g_instance : null;
        }
    }

    /// <summary>Records the instance; subclasses that override this call it first.</summary>
    protected override void OnCreated() => g_instance = (T)this;
}
