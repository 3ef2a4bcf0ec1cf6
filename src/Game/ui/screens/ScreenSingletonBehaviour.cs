using Kerbside.Engine;

namespace KV;

/// <summary>
/// Like <see cref="SingletonFEScreen{T}"/>, for a screen named after T's simple type name; an
/// instance still absent after the load is logged.
/// </summary>
public abstract class ScreenSingletonBehaviour<T> : Component where T : ScreenSingletonBehaviour<T>
{
    protected static T? g_instance;

    public static T? Instance
    {
        get
        {
            if (g_instance.IsAlive()) return g_instance;
            string name = typeof(T).Name;
            FEScreenManager.Instance?.ForceLoadScreenProxy(name);
            if (!g_instance.IsAlive()) Debug.LogError("No " + name + " instance");
            return g_instance.IsAlive() ? g_instance : null;
        }
    }

    /// <summary>Records the instance; subclasses that override this call it first.</summary>
    protected override void OnCreated() => g_instance = (T)this;
}
