using Kerbside.Engine;

namespace KV;

/// <summary>
/// A game-data table of which one copy is live at a time: the newest created wins, and it stops
/// being the current one when it is destroyed. Each table publishes <see cref="Current"/> under its
/// own <c>Instance</c>.
/// </summary>
public abstract class ServerGameParamsTable<T> : ServerGameParamsEntry where T : ServerGameParamsTable<T>
{
    private static T? g_instance;

    /// <summary>The live table, or null when none was created or it has been destroyed.</summary>
    protected static T? Current => g_instance.IsAlive() ? g_instance : null;

    protected override void OnCreated() => g_instance = (T)this;

    protected override void OnDestroyed()
    {
        if (g_instance == this)
        {
            g_instance = null;
        }
    }
}
