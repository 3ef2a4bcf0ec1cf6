using Kerbside.Engine;

/// <summary>
/// One live instance per concrete publisher component type, found in the loaded scenes, else made
/// from a packaged template named after the type (with a platform suffix), else made as a new object.
/// Unlike the studio's singleton base, merely creating a component records nothing: only
/// <see cref="Get"/> and <see cref="SetInstance"/> do.
/// </summary>
public abstract class TormelSingleton<T> : Component where T : TormelSingleton<T>, new()
{
    private static T? g_instance;
    private static bool g_bLazyCreate = true;

    static TormelSingleton()
    {
        // A fresh engine runtime (a new run, or a test) starts without instances.
        EngineRuntime.Installed += _ =>
        {
            g_instance = null;
            g_bLazyCreate = true;
        };
    }

    /// <summary>The type's full name: namespace, a dot and the class name (the class name alone in the global namespace).</summary>
    public static string TypeName => typeof(T).FullName ?? typeof(T).Name;

    public static bool LazyCreate
    {
        get => g_bLazyCreate;
        set => g_bLazyCreate = value;
    }

    public static bool Exists() => g_instance.IsAlive();

    public static T? Get()
    {
        if (g_instance.IsAlive()) return g_instance;

        g_instance = SceneObject.FindFirst<T>(includeInactive: false);
        if (g_instance.IsAlive())
        {
            g_bLazyCreate = false;
        }
        else
        {
            g_instance = null;
            if (g_bLazyCreate)
            {
                g_bLazyCreate = false;
                string? template = FindTemplate();
                if (template != null)
                {
                    SceneObject? made = Templates.Instantiate(template, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
                    g_instance = made?.GetComponent<T>();
                }
                if (!g_instance.IsAlive())
                {
                    var host = new SceneObject(TypeName);
                    g_instance = host.AddComponent<T>();
                }
            }
        }

        if (!g_instance.IsAlive()) return null;
        g_instance.SceneObject.Name = TypeName;
        g_instance.SceneObject.MarkSurvivesSceneLoads();
        return g_instance;
    }

    public static T? Create()
    {
        if (!g_instance.IsAlive()) g_bLazyCreate = true;
        return Get();
    }

    public static void Destroy()
    {
        if (g_instance.IsAlive()) SceneObject.Destroy(g_instance.SceneObject);
        g_instance = null;
        g_bLazyCreate = false;
    }

    /// <summary>Records this component as the instance when none is recorded yet.</summary>
    public void SetInstance()
    {
        if (g_instance.IsAlive()) return;
        g_instance = (T)this;
        SceneObject.Name = TypeName;
        SceneObject.MarkSurvivesSceneLoads();
    }

    // The publisher's templates are chosen by platform: a TV build first, then the phone build, then
    // the plain name. Development builds never exist here, so their variants are not tried.
    private static string? FindTemplate()
    {
        string name = TypeName;
        if (TormelCore.IsDeviceTV() && Templates.Exists(name + "AndroidTV")) return name + "AndroidTV";
        if (Templates.Exists(name + "Android")) return name + "Android";
        if (Templates.Exists(name)) return name;
        return null;
    }
}
