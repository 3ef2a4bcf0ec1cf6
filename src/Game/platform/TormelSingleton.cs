using Kerbside.Engine;

/// <summary>
/// One live instance per concrete publisher component type, found in the loaded scenes, else made
/// from a packaged template named after the type (with a platform suffix), else made as a new object.
/// Unlike the studio's singleton base, merely creating a component records nothing: only
/// <see cref="Get"/> and <see cref="SetInstance"/> do.
/// </summary>
public abstract class TormelSingleton<T> : Component where T : TormelSingleton<T>, new()
{
    // A fresh engine runtime (a new run, or a test) starts without instances.
    private static readonly RunLocal<T?> g_instance = new(() => null);
    private static readonly RunLocal<bool> g_bLazyCreate = new(() => true);

    /// <summary>The type's full name: namespace, a dot and the class name (the class name alone in the global namespace).</summary>
    public static string TypeName => typeof(T).FullName ?? typeof(T).Name;

    public static bool LazyCreate
    {
        get => g_bLazyCreate.Value;
        set => g_bLazyCreate.Value = value;
    }

    public static bool Exists() => g_instance.Value.IsAlive();

    public static T? Get()
    {
        if (g_instance.Value.IsAlive()) return g_instance.Value;

        g_instance.Value = SceneObject.FindFirst<T>(includeInactive: false);
        if (g_instance.Value.IsAlive())
        {
            g_bLazyCreate.Value = false;
        }
        else
        {
            g_instance.Value = null;
            if (g_bLazyCreate.Value)
            {
                g_bLazyCreate.Value = false;
                string? template = FindTemplate();
                if (template != null)
                {
                    SceneObject? made = Templates.Instantiate(template, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
                    g_instance.Value = made?.GetComponent<T>();
                }
                if (!g_instance.Value.IsAlive())
                {
                    var host = new SceneObject(TypeName);
                    g_instance.Value = host.AddComponent<T>();
                }
            }
        }

        if (!g_instance.Value.IsAlive()) return null;
        g_instance.Value.SceneObject.Name = TypeName;
        g_instance.Value.SceneObject.MarkSurvivesSceneLoads();
        return g_instance.Value;
    }

    public static T? Create()
    {
        if (!g_instance.Value.IsAlive()) g_bLazyCreate.Value = true;
        return Get();
    }

    public static void Destroy()
    {
        if (g_instance.Value.IsAlive()) SceneObject.Destroy(g_instance.Value.SceneObject);
        g_instance.Value = null;
        g_bLazyCreate.Value = false;
    }

    /// <summary>Records this component as the instance when none is recorded yet.</summary>
    public void SetInstance()
    {
        if (g_instance.Value.IsAlive()) return;
        g_instance.Value = (T)this;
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
